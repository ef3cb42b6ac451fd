using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kartal.Cloud.Rooms;

/// <summary>
/// The rooms of one game server: its REST routes for the list, opening a room and sending a race's record, and the
/// live channel of a room (see <see cref="RoomConnection"/>). The session token of the signed-in account goes with
/// every request and with the channel's opening, in the Authorization header; it is read afresh for each, so a
/// sign-in to another account is followed. Messages never carry the token or a password.
/// </summary>
public sealed class RoomsClient : IRoomsClient, IDisposable
{
    private readonly Func<Uri?> serverAddress;
    private readonly Func<string?> sessionToken;
    private readonly HttpClient http;

    /// <param name="serverAddress">The game server's base address, or null when the game has no server (then nothing is available).</param>
    /// <param name="sessionToken">The signed-in account's session token, or null when none is signed in.</param>
    public RoomsClient(Func<Uri?> serverAddress, Func<string?> sessionToken, RoomsClientOptions? options = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentNullException.ThrowIfNull(sessionToken);
        this.serverAddress = serverAddress;
        this.sessionToken = sessionToken;
        Options = options ?? new RoomsClientOptions();
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(5) }, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = RoomWire.MaxResponseBytes,
        };
    }

    /// <summary>A client of the server at <paramref name="serverAddress"/> for a session token the caller holds (tests, benchmarks).</summary>
    public RoomsClient(Uri serverAddress, string sessionToken, RoomsClientOptions? options = null)
        : this(() => serverAddress, () => sessionToken, options)
    {
    }

    public RoomsClientOptions Options { get; }

    public bool IsAvailable => serverAddress() is not null;

    public Task<IReadOnlyList<RoomListing>> ListAsync(CancellationToken cancellationToken = default) => Task.Run(
        async () =>
        {
            var answer = await SendAsync(HttpMethod.Get, RoomWire.RoomsRoute, null, cancellationToken).ConfigureAwait(false);
            return RoomWire.ReadListing(answer) ?? throw Unreadable();
        },
        cancellationToken);

    public Task<string> OpenAsync(int level, string? password, CancellationToken cancellationToken = default) => Task.Run(
        async () =>
        {
            var answer = await SendAsync(HttpMethod.Post, RoomWire.RoomsRoute, RoomWire.OpenBody(level, Blank(password)), cancellationToken).ConfigureAwait(false);
            return RoomWire.ReadOpened(answer) ?? throw Unreadable();
        },
        cancellationToken);

    public Task<IRoomLink> JoinAsync(string roomId, string? password, CancellationToken cancellationToken = default)
    {
        if (!RoomWire.IsRoomId(roomId))
        {
            return Task.FromException<IRoomLink>(new RoomException(RoomProblem.NotFound, "that is not a room's id"));
        }

        return Task.Run(async () => (IRoomLink)await RoomConnection.OpenAsync(this, roomId, Blank(password), cancellationToken).ConfigureAwait(false), cancellationToken);
    }

    /// <summary>Sends a finished race's record file to the room; the ranking comes to every member over the live channel.</summary>
    public Task SubmitRecordAsync(string roomId, ReadOnlyMemory<byte> record, CancellationToken cancellationToken = default) => Task.Run(
        async () =>
        {
            if (!RoomWire.IsRoomId(roomId)) throw new RoomException(RoomProblem.NotFound, "that is not a room's id");
            var content = new ByteArrayContent(record.ToArray());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            await SendAsync(HttpMethod.Post, RoomWire.ResultsRoute(roomId), content, cancellationToken).ConfigureAwait(false);
        },
        cancellationToken);

    /// <summary>Leaves the room without its live channel (the server answers the same when this player is not in it); a room left empty is deleted.</summary>
    public Task LeaveAsync(string roomId, CancellationToken cancellationToken = default) => Task.Run(
        async () =>
        {
            if (!RoomWire.IsRoomId(roomId)) throw new RoomException(RoomProblem.NotFound, "that is not a room's id");
            await SendAsync(HttpMethod.Delete, RoomWire.MembershipRoute(roomId), null, cancellationToken).ConfigureAwait(false);
        },
        cancellationToken);

    public void Dispose() => http.Dispose();

    /// <summary>The live channel's address (ws or wss, as the server's own scheme) and the token to open it with.</summary>
    internal (Uri Address, string Token) LiveEndpoint(string roomId)
    {
        var (server, token) = Endpoint();
        var live = new UriBuilder(new Uri(server, RoomWire.LiveRoute(roomId)))
        {
            Scheme = server.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
        };
        return (live.Uri, token);
    }

    private (Uri Server, string Token) Endpoint()
    {
        var server = serverAddress() ?? throw new RoomException(RoomProblem.NeedsServer, "rooms need a game server; this game keeps its data on this device");
        var token = sessionToken();
        if (string.IsNullOrEmpty(token)) throw new RoomException(RoomProblem.NotSignedIn, "no account is signed in");
        return (server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/"), token);
    }

    private async Task<JsonNode?> SendAsync(HttpMethod method, string route, HttpContent? content, CancellationToken cancellationToken)
    {
        var (server, token) = Endpoint();
        using var request = new HttpRequestMessage(method, new Uri(server, route)) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(Options.RequestTimeout);
        try
        {
            using var response = await http.SendAsync(request, deadline.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw RoomWire.ErrorFrom(response.StatusCode, text);
            return string.IsNullOrWhiteSpace(text) ? null : JsonNode.Parse(text);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException error)
        {
            throw new RoomException(RoomProblem.Unavailable, $"the game server did not answer within {Options.RequestTimeout.TotalSeconds:0.#} s", error);
        }
        catch (HttpRequestException error)
        {
            throw new RoomException(RoomProblem.Unavailable, "the game server cannot be reached: " + error.Message, error);
        }
        catch (JsonException error)
        {
            throw Unreadable(error);
        }
    }

    private static RoomException Unreadable(Exception? error = null) =>
        new(RoomProblem.Unavailable, "the game server answered with something this game cannot read", error);

    // An empty password is no password: the room stays open to all.
    private static string? Blank(string? password) => string.IsNullOrEmpty(password) ? null : password;
}
