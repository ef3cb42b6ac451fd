/*
 * Sends malformed, oversized, misdirected or unauthenticated requests to a running server and
 * checks the status, the error code and the message of each answer. The main theory turns a case
 * name into a request through Build, sends it and then confirms that the player's record was not
 * stored. Other tests cover unknown and expired tokens and the health endpoint. xUnit creates a
 * new instance of the class for each case, so every case has its own server, clock and player.
 */
using System.Net;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>Bad input gets a 4xx with a short JSON error, never a 5xx.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are set in InitializeAsync, which xUnit awaits before the test body, so no test
    /// sees them as null.
    /// </summary>
    private TestServerHost server = null!;
    private Player ali = null!;

    /// <summary>
    /// The server must be up before the sign-up, which goes through it. The player gets an account
    /// but no user record, and the check for an absent record in the main theory relies on that.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServerHost.StartAsync();
        ali = await SignUpAsync(server, "ali@example.com");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// SignedIn decides whether the player's token is sent. Code is the error code in the JSON
    /// body, which is checked apart from Status because several causes share a status: a 400 can be
    /// InvalidData, InvalidArgument or WeakPassword.
    /// </summary>
    private sealed record Case(HttpMethod Method, string Route, string? Body, bool SignedIn, HttpStatusCode Status, string Code);

    /// <summary>
    /// Needs the signed-up player for its routes, so it can run only inside a test and not while
    /// the cases are being listed. The names must match the InlineData texts exactly; one without
    /// an arm throws and fails its test.
    /// </summary>
    private Case Build(string name)
    {
        // The route already carries the path as a query parameter, which is why the "two paths"
        // case can add a second one with "&path=".
        var own = TreeRoute($"Kullanicilar/{ali.Id}");
        return name switch
        {
            "malformed JSON" => new(HttpMethod.Put, own, """{"Para":""", true, HttpStatusCode.BadRequest, "InvalidData"),
            "JSON with a repeated member" => new(HttpMethod.Put, own, """{"Para":1,"Para":2}""", true, HttpStatusCode.BadRequest, "InvalidData"),
            "a tree body over the limit" => new(HttpMethod.Put, own, $$"""{"UserName":"{{new string('x', 70_000)}}"}""", true, HttpStatusCode.RequestEntityTooLarge, "InvalidData"),
            "an account body over the limit" => new(HttpMethod.Post, "v1/sessions", $$"""{"email":"{{new string('x', 9_000)}}","password":"1234567"}""", false, HttpStatusCode.RequestEntityTooLarge, "InvalidData"),
            "a key with a dot" => new(HttpMethod.Put, own, """{"a.b":1}""", true, HttpStatusCode.BadRequest, "InvalidData"),
            "a key with a dollar" => new(HttpMethod.Put, own, """{"$x":1}""", true, HttpStatusCode.BadRequest, "InvalidData"),
            "a path with a forbidden character" => new(HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}/a#b"), null, true, HttpStatusCode.BadRequest, "InvalidArgument"),
            "a path with a control character" => new(HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}/a\u0001"), null, true, HttpStatusCode.BadRequest, "InvalidArgument"),
            "nesting deeper than a path may go" => new(HttpMethod.Put, own, Nested(40), true, HttpStatusCode.BadRequest, "InvalidData"),
            "nesting far deeper than the parser goes" => new(HttpMethod.Put, own, Nested(5000), true, HttpStatusCode.BadRequest, "InvalidData"),
            "an unknown route" => new(HttpMethod.Get, "v1/nothing-here", null, true, HttpStatusCode.NotFound, "NotFound"),
            "a wrong method" => new(HttpMethod.Post, own, "1", true, HttpStatusCode.MethodNotAllowed, "MethodNotAllowed"),
            "an unknown tree path" => new(HttpMethod.Get, TreeRoute("Gizli/x"), null, true, HttpStatusCode.Forbidden, "PermissionDenied"),
            "no path" => new(HttpMethod.Get, "v1/tree", null, true, HttpStatusCode.BadRequest, "InvalidArgument"),
            "two paths" => new(HttpMethod.Get, own + "&path=Kullanicilar", null, true, HttpStatusCode.BadRequest, "InvalidArgument"),
            "a limit that is no number" => new(HttpMethod.Get, TopRoute(limit: "ten"), null, true, HttpStatusCode.BadRequest, "InvalidArgument"),
            "a missing token" => new(HttpMethod.Get, own, null, false, HttpStatusCode.Unauthorized, "NotSignedIn"),
            "an account body that is not an object" => new(HttpMethod.Post, "v1/sessions", "[1,2]", false, HttpStatusCode.BadRequest, "InvalidArgument"),
            "an account member that is not a text" => new(HttpMethod.Post, "v1/sessions", """{"email":5,"password":"1234567"}""", false, HttpStatusCode.BadRequest, "InvalidArgument"),
            "an empty account body" => new(HttpMethod.Post, "v1/accounts", null, false, HttpStatusCode.BadRequest, "InvalidData"),
            "a missing password" => new(HttpMethod.Post, "v1/accounts", """{"email":"new@example.com"}""", false, HttpStatusCode.BadRequest, "WeakPassword"),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
        };
    }

    /// <summary>
    /// Nested(2) gives {"a":{"a":1}}: the opening part is repeated, then the value 1, then as many
    /// closing braces. The text is valid JSON at any depth, so a refusal is due to the depth alone.
    /// </summary>
    private static string Nested(int depth) => string.Concat(Enumerable.Repeat("""{"a":""", depth)) + "1" + new string('}', depth);

    [Theory]
    [InlineData("malformed JSON")]
    [InlineData("JSON with a repeated member")]
    [InlineData("a tree body over the limit")]
    [InlineData("an account body over the limit")]
    [InlineData("a key with a dot")]
    [InlineData("a key with a dollar")]
    [InlineData("a path with a forbidden character")]
    [InlineData("a path with a control character")]
    [InlineData("nesting deeper than a path may go")]
    [InlineData("nesting far deeper than the parser goes")]
    [InlineData("an unknown route")]
    [InlineData("a wrong method")]
    [InlineData("an unknown tree path")]
    [InlineData("no path")]
    [InlineData("two paths")]
    [InlineData("a limit that is no number")]
    [InlineData("a missing token")]
    [InlineData("an account body that is not an object")]
    [InlineData("an account member that is not a text")]
    [InlineData("an empty account body")]
    [InlineData("a missing password")]
    public async Task Bad_input_gets_a_4xx_with_a_json_error(string name)
    {
        var input = Build(name);

        // Null sends the request without a token, as the account routes and the missing token case
        // need.
        var answer = await SendAsync(server, input.Method, input.Route, input.Body, input.SignedIn ? ali.Token : null);

        Assert.Equal(input.Status, answer.Status);
        Assert.Equal(input.Code, answer.ErrorCode);
        // A blank message would still pass the checks on status and code, so the text is checked
        // too.
        Assert.False(string.IsNullOrWhiteSpace(answer.Body!["error"]!["message"]!.GetValue<string>()));
        // Read from the store and not through the API, so that a body refused only after part of
        // it was written would be noticed.
        Assert.Null(await server.Store.Tree.GetAsync(Kartal.Cloud.Tree.TreePath.Parse($"Kullanicilar/{ali.Id}"), default));
    }

    [Theory]
    [InlineData("not-a-token")]
    [InlineData("")]
    [InlineData("x")]
    public async Task An_unknown_token_is_not_signed_in(string token)
    {
        // Only the one-letter token is lengthened: "x" becomes 201 characters, while the other two
        // are sent as they stand. That covers a short, an empty and a very long token.
        var answer = await SendAsync(server, HttpMethod.Get, "v1/account", token: token + new string('a', token.Length == 1 ? 200 : 0));

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal("NotSignedIn", answer.ErrorCode);
    }

    [Fact]
    public async Task An_expired_token_is_not_signed_in_and_a_new_sign_in_works()
    {
        // Moves the server's own clock, so the token ages 31 days without waiting. The clock is
        // not moved back, so the new session below has to be counted from the later time.
        server.Clock.Advance(TimeSpan.FromDays(31));

        var answer = await SendAsync(server, HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}"), token: ali.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal("NotSignedIn", answer.ErrorCode);

        var signIn = await SendAsync(server, HttpMethod.Post, "v1/sessions", """{"email":"ali@example.com","password":"1234567"}""");
        var token = signIn.Body!["token"]!.GetValue<string>();
        // The player has no record, yet the answer is OK: reading an absent node of one's own is
        // not an error, so this status shows only that the new token is accepted.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server, HttpMethod.Get, TreeRoute($"Kullanicilar/{ali.Id}"), token: token)).Status);
    }

    [Fact]
    public async Task The_health_endpoint_answers_with_the_store()
    {
        var answer = await SendAsync(server, HttpMethod.Get, "health");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("ok", answer.Body!["status"]!.GetValue<string>());
        // The host was started without a connection string, and that selects SQLite.
        Assert.Equal("sqlite", answer.Body["store"]!.GetValue<string>());
    }
}
