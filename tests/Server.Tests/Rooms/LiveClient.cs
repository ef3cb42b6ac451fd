using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Kartal.Contract.Rooms;
using Kartal.Server.Tests.Support;

namespace Kartal.Server.Tests.Rooms;

/// <summary>
/// A player's live channel as the game opens it: a real ClientWebSocket with the session token, a reader that keeps
/// every message in order, and waits that end after a few seconds with the test's failure rather than a hang.
/// </summary>
public sealed class LiveClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket socket;
    private readonly Channel<object> inbox = Channel.CreateUnbounded<object>();
    private readonly Task reader;

    private LiveClient(ClientWebSocket socket)
    {
        this.socket = socket;
        reader = Task.Run(ReadAsync);
    }

    /// <summary>The close status the server sent, once it has closed the channel.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? CloseReason => socket.CloseStatusDescription;

    private int badFrames;

    /// <summary>Binary frames that were not well-formed relay frames.</summary>
    public int BadFrames => Volatile.Read(ref badFrames);

    /// <summary>Every relay record received so far, in order.</summary>
    public ConcurrentQueue<(int Slot, Movement Movement)> Relayed { get; } = new();

    public static async Task<LiveClient> ConnectAsync(TestServerHost server, string roomId, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var address = new Uri(server.Address, RoomRoutes.Live(roomId));
        var live = new UriBuilder(address) { Scheme = "ws" }.Uri;
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(live, timeout.Token);
        return new LiveClient(socket);
    }

    /// <summary>Connects and joins; gives the welcome.</summary>
    public static async Task<(LiveClient Client, WelcomeMessage Welcome)> JoinAsync(TestServerHost server, string roomId, string token, string? sifre = null)
    {
        var client = await ConnectAsync(server, roomId, token);
        await client.SendAsync(new JoinMessage(sifre));
        return (client, await client.NextAsync<WelcomeMessage>());
    }

    public Task SendAsync(ClientMessage message) =>
        SendTextAsync(JsonSerializer.SerializeToUtf8Bytes(message, RoomJson.Of<ClientMessage>()));

    public async Task SendTextAsync(byte[] utf8)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await socket.SendAsync(utf8, WebSocketMessageType.Text, true, timeout.Token);
    }

    public async Task SendBinaryAsync(byte[] frame)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await socket.SendAsync(frame, WebSocketMessageType.Binary, true, timeout.Token);
    }

    public Task SendMovementAsync(Movement movement)
    {
        var frame = new byte[MovementFrames.MovementBytes];
        MovementFrames.WriteMovement(frame, movement);
        return SendBinaryAsync(frame);
    }

    /// <summary>The next control message of type <typeparamref name="T"/> (others before it are passed over); fails after a while.</summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? matching = null)
        where T : ServerMessage
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                var item = await inbox.Reader.ReadAsync(timeout.Token);
                if (item is T message && (matching is null || matching(message)))
                {
                    return message;
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} came within {Patience.TotalSeconds} s");
        }
        catch (ChannelClosedException)
        {
            throw new Xunit.Sdk.XunitException($"the channel closed ({CloseStatus} {CloseReason}) before a {typeof(T).Name} came");
        }
    }

    /// <summary>Waits until the server has closed the channel; gives its close status.</summary>
    public async Task<WebSocketCloseStatus?> ClosedAsync()
    {
        await reader.WaitAsync(Patience);
        return CloseStatus;
    }

    /// <summary>Waits until at least <paramref name="count"/> relay records have come.</summary>
    public async Task RelayedAtLeastAsync(int count)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (Relayed.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {Relayed.Count} of {count} relay records came");
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Patience);
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (WebSocketException)
            {
            }
        }

        try
        {
            await reader.WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            socket.Abort();
        }

        socket.Dispose();
    }

    /// <summary>Aborts the connection without a close frame, as a crash or a lost network does.</summary>
    public void Drop() => socket.Abort();

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answered, as the game's client does, so the server need not wait for it.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    return;
                }

                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    var frame = buffer.AsSpan(0, length);
                    var records = MovementFrames.RelayRecordCount(frame);
                    if (records == 0)
                    {
                        Interlocked.Increment(ref badFrames);
                    }

                    for (var i = 0; i < records; i++)
                    {
                        Relayed.Enqueue(MovementFrames.ReadRelayRecord(frame, i));
                    }
                }
                else
                {
                    var message = JsonSerializer.Deserialize(buffer.AsSpan(0, length), RoomJson.Of<ServerMessage>());
                    await inbox.Writer.WriteAsync(message!);
                }
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // Dropped by the test, or cut by the server.
        }
        finally
        {
            inbox.Writer.TryComplete();
        }
    }
}

/// <summary>Round trips that tell a test the server has handled what was sent before them.</summary>
public static class LiveClientSteps
{
    private static long pings;

    /// <summary>Sends a ping and waits for its pong: the server handles a channel's messages in order, so everything before it is done.</summary>
    public static async Task SendPingAndWaitAsync(this LiveClient client)
    {
        var mark = Interlocked.Increment(ref pings) + 1_000_000;
        await client.SendAsync(new PingMessage(mark));
        await client.NextAsync<PongMessage>(pong => pong.ClientMs == mark);
    }
}
