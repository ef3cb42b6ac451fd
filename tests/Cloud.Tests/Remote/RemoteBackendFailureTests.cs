/*
 * Feeds RemoteBackend canned HTTP outcomes through fake message handlers and checks the error
 * code, current user and remembered session that follow. Client builds the backend over Answering,
 * which turns each request into a status and body through a function, or over Stalling, which
 * gives no answer until it is cancelled. The tests call the backend directly, and those about
 * sessions also hold on to the session store to see what was kept or cleared.
 */
using System.Net;
using System.Text;
using Kartal.Cloud.Accounts;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Testing;
using Kartal.Cloud.Tests.Support;
using Kartal.Cloud.Tree;

namespace Kartal.Cloud.Tests.Remote;

/// <summary>How the game server's client reports a server that fails, stalls or answers nonsense.</summary>
public sealed class RemoteBackendFailureTests
{
    /// <summary>
    /// Serves only as the base for request URIs; the fake handlers answer before anything reaches
    /// the network.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:5080/");

    /// <summary>
    /// Without arguments a client gets an empty session store of its own and a limit of five
    /// seconds. Tests that inspect the store or wait for the limit pass their own.
    /// </summary>
    private static RemoteBackend Client(HttpMessageHandler handler, ISessionStore? store = null, TimeSpan? timeout = null) =>
        new(new RemoteBackendOptions(Address, store ?? new InMemorySessionStore()) { Handler = handler, RequestTimeout = timeout ?? TimeSpan.FromSeconds(5) });

    /// <summary>
    /// The token is derived from the id, so "u1" gives "tok-u1", the value later looked for in the
    /// store.
    /// </summary>
    private static string Session(string id) =>
        $$"""{"user":{"id":"{{id}}","email":"a@example.com","displayName":""},"token":"tok-{{id}}","expiresAt":"2030-01-01T00:00:00Z"}""";

    /// <summary>
    /// A known code in the body wins over the status: 503 with StorageFailure stays StorageFailure.
    /// An unknown code or an unreadable body falls back to the status, so 400 with NoSuchCode
    /// becomes InvalidData. A 200 whose body is not JSON or lacks the expected value counts as
    /// Unavailable.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.BadGateway, "<html>bad gateway</html>", CloudErrorCode.Unavailable)]
    [InlineData(HttpStatusCode.ServiceUnavailable, """{"error":{"code":"StorageFailure","message":"the store failed"}}""", CloudErrorCode.StorageFailure)]
    [InlineData(HttpStatusCode.Forbidden, "", CloudErrorCode.PermissionDenied)]
    [InlineData(HttpStatusCode.TooManyRequests, "slow down", CloudErrorCode.TooManyAttempts)]
    [InlineData(HttpStatusCode.BadRequest, """{"error":{"code":"NoSuchCode","message":"x"}}""", CloudErrorCode.InvalidData)]
    [InlineData(HttpStatusCode.OK, "this is not json", CloudErrorCode.Unavailable)]
    [InlineData(HttpStatusCode.OK, """{"something":"else"}""", CloudErrorCode.Unavailable)]
    public async Task Failures_and_unreadable_answers_map_to_fixed_codes(HttpStatusCode status, string body, CloudErrorCode code)
    {
        var client = Client(new Answering(_ => (status, body)));
        await using var closing = Bounded.Closing(client);

        await Expect.Fails(code, client.GetAsync(TreePath.Parse("Kullanicilar/u1"), default));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_is_unavailable_and_a_cancelled_call_is_cancelled()
    {
        var client = Client(new Stalling(), timeout: TimeSpan.FromMilliseconds(200));
        await using var closing = Bounded.Closing(client);

        // The caller's token is default and cannot fire, so only the 200 ms limit can end this
        // call.
        var error = await Expect.Fails(CloudErrorCode.Unavailable, client.SignInAsync("a@example.com", "1234567", default));
        Assert.Contains("did not answer within", error.Message, StringComparison.Ordinal);

        // Fires at 50 ms, well before the 200 ms limit, so the call must end as the caller's
        // cancellation and not as Unavailable.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync(TreePath.Parse("a"), cancel.Token)).Within();
    }

    [Fact]
    public async Task A_session_the_server_has_ended_signs_the_player_out_here_too()
    {
        var store = new InMemorySessionStore();
        // Captured by the handler below, so setting it later changes the answers of a client
        // already in use. The sessions route is matched before it and keeps answering.
        var ended = false;
        var client = Client(
            new Answering(request => request.RequestUri!.AbsolutePath switch
            {
                "/v1/sessions" => (HttpStatusCode.OK, Session("u1")),
                _ when ended => (HttpStatusCode.Unauthorized, """{"error":{"code":"NotSignedIn","message":"not signed in"}}"""),
                _ => (HttpStatusCode.OK, """{"value":null}"""),
            }),
            store);
        await using var closing = Bounded.Closing(client);
        await client.SignInAsync("a@example.com", "1234567", default).Within();
        Assert.Equal("tok-u1", RememberedSession.Decode(store.Read())!.Token);

        ended = true;
        await Expect.Fails(CloudErrorCode.NotSignedIn, client.GetAsync(TreePath.Parse("Kullanicilar/u1"), default));

        // Both copies have to go: a token left in the store would be picked up again by
        // InitializeAsync at the next start.
        Assert.Null(client.CurrentUser);
        Assert.Null(store.Read());
    }

    [Fact]
    public async Task At_start_an_unreachable_server_keeps_the_remembered_account_and_the_token_goes_only_in_the_header()
    {
        var store = new InMemorySessionStore();
        // Written before InitializeAsync runs, since that is where the remembered session is read
        // and tried against the server.
        store.Write(new RememberedSession("secret-token", new AccountUser("u1", "a@example.com", "Ali")).Encode());
        var seen = new List<HttpRequestMessage>();
        var client = Client(new Answering(request =>
        {
            // Recorded before the throw, as the failed request leaves nothing else to inspect.
            seen.Add(request);
            throw new HttpRequestException("connection refused");
        }), store);
        await using var closing = Bounded.Closing(client);

        await client.InitializeAsync(default).Within();

        Assert.Equal("u1", client.CurrentUser?.Id);
        Assert.NotNull(store.Read());
        // Also shows that starting up made exactly one request and did not retry after the refused
        // connection.
        var restore = Assert.Single(seen);
        Assert.Equal("Bearer secret-token", restore.Headers.Authorization?.ToString());
        Assert.DoesNotContain("secret-token", restore.RequestUri!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_closed_client_refuses_new_calls()
    {
        var client = Client(new Answering(_ => (HttpStatusCode.OK, """{"value":1}""")));
        await client.DisposeAsync().Within();

        // The handler would have answered with a good value, so the Closed code can only come from
        // the client itself.
        await Expect.Fails(CloudErrorCode.Closed, client.GetAsync(TreePath.Parse("a"), default));
    }

    /// <summary>
    /// The function may also throw, as the unreachable server test does, and the exception then
    /// stands for a failed send.
    /// </summary>
    private sealed class Answering(Func<HttpRequestMessage, (HttpStatusCode Status, string Body)> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var (status, body) = answer(request);
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    private sealed class Stalling : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Ends only through the token, by throwing, so the line after it is not reached; that
            // line lets the method compile without a return value.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("never reached");
        }
    }
}
