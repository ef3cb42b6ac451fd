/*
 * Checks how sign-ins and account requests are throttled, on a server whose clock the tests move
 * by hand, so that waits of up to a minute cost no time. Failures count per account and per
 * network address, and a test lowers a limit through the Throttle settings when it wants to reach
 * it quickly. WrongPassword means that the password was checked; TooManyAttempts means that the
 * try was turned away, whatever the password. Sign-ins go through SignIn, or through
 * SendWithForwarded where the X-Forwarded-For header matters. The password of the signed-up
 * players is 1234567.
 */
using System.Net;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>Repeated wrong passwords slow sign-ins down, per account and per network address, and tell nobody who has an account.</summary>
public sealed class SignInThrottleTests
{
    /// <summary>
    /// Hands back the whole answer, because callers need the Retry-After header besides the status
    /// and error code.
    /// </summary>
    private static Task<Answer> SignIn(TestServerHost server, string email, string password) =>
        SendAsync(server, HttpMethod.Post, "v1/sessions", $$"""{"email":"{{email}}","password":"{{password}}"}""");

    [Fact]
    public async Task Past_five_wrong_passwords_each_try_waits_longer_but_the_owner_never_waits_past_the_cap()
    {
        await using var server = await TestServerHost.StartAsync();
        await SignUpAsync(server, "ali@example.com");
        // Uses up the five free failures; the clock stands still, so none of them had to wait.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("WrongPassword", (await SignIn(server, "ali@example.com", "guess" + i)).ErrorCode);
        }

        // The sixth try waits a second, and a try too early is refused without being counted.
        var early = await SignIn(server, "ali@example.com", "1234567");
        // The password sent was the right one, so the wait applies before a correct password can
        // help.
        Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyAttempts"), (early.Status, early.ErrorCode));
        Assert.Equal(TimeSpan.FromSeconds(1), early.Response.Headers.RetryAfter?.Delta);

        // Someone else keeps guessing as fast as they are let: the wait doubles up to the one-minute cap.
        var waits = new List<TimeSpan>();
        // Each round sends two tries: one that is refused and only tells the wait, and one that is
        // checked and fails after exactly that wait. If refused tries counted, the wait would grow
        // twice in a round instead of once.
        for (var i = 0; i < 10; i++)
        {
            var refused = await SignIn(server, "ali@example.com", "guess");
            waits.Add(refused.Response.Headers.RetryAfter!.Delta!.Value);
            // Moving on by exactly the announced time must be enough; a try at the very end of the
            // wait is no longer early.
            server.Clock.Advance(waits[^1]);
            Assert.Equal("WrongPassword", (await SignIn(server, "ali@example.com", "guess")).ErrorCode);
        }

        // The wait is 1 second after five failures and doubles with each further one: 32 after
        // ten. After eleven it would be 64, so the cap holds it at 60.
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60, 60, 60], waits.Select(w => (int)w.TotalSeconds));

        // The owner, right after the latest guess, waits at most the cap and is then let in.
        var owner = await SignIn(server, "ali@example.com", "1234567");
        Assert.Equal(HttpStatusCode.TooManyRequests, owner.Status);
        Assert.True(owner.Response.Headers.RetryAfter!.Delta <= TimeSpan.FromMinutes(1));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(server, "ali@example.com", "1234567")).Status);
        // The successful sign-in leaves no new wait behind: a wrong guess at the same moment is
        // checked, not turned away.
        Assert.Equal("WrongPassword", (await SignIn(server, "ali@example.com", "guess")).ErrorCode);
    }

    [SkippableTheory]
    [InlineData("sqlite", 1)]
    [InlineData("postgresql", 1)]
    [InlineData("postgresql", 2)] // two server processes on one store
    public async Task Wrong_guesses_at_one_account_sent_at_once_reach_the_password_check_no_more_often_than_one_after_another(string store, int servers)
    {
        await using var postgres = store == "postgresql" ? await PostgresForTests.StartAsync() : null;
        await using var first = await TestServerHost.StartAsync(postgres: postgres?.ConnectionString);
        // The second server shares the first one's clock as well as its store; with a clock of its
        // own it would measure the waits differently.
        await using var second = servers == 2 ? await TestServerHost.StartAsync(postgres: postgres?.ConnectionString, clock: first.Clock) : null;
        await SignUpAsync(first, "ali@example.com");

        // With two servers the odd guesses go to the second, 15 to each, so a count kept in one
        // process's memory would let too many through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            SignIn(i % 2 == 1 && second is not null ? second : first, "ali@example.com", "guess" + i)));

        // The five free failures, and every other guess refused with the wait after them.
        Assert.Equal(5, answers.Count(answer => answer.ErrorCode == "WrongPassword"));
        // Timing decides which five guesses get checked, so the answers are sorted by error code
        // and not by position. The other 25 must all be told 1 second, the wait after exactly five
        // failures; had a refused guess counted, some would be told 2.
        Assert.All(answers.Where(answer => answer.ErrorCode != "WrongPassword"), refused =>
        {
            Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyAttempts"), (refused.Status, refused.ErrorCode));
            Assert.Equal(TimeSpan.FromSeconds(1), refused.Response.Headers.RetryAfter?.Delta);
        });

        // The owner waits that delay and is let in.
        var owner = await SignIn(first, "ali@example.com", "1234567");
        Assert.Equal(TimeSpan.FromSeconds(1), owner.Response.Headers.RetryAfter?.Delta);
        first.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(first, "ali@example.com", "1234567")).Status);
    }

    [Fact]
    public async Task Players_sharing_a_network_address_who_sign_in_at_the_same_moment_are_all_let_in()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:MaxFailuresPerAddress"] = "2" });
        for (var i = 0; i < 30; i++)
        {
            await SignUpAsync(server, $"p{i}@example.com");
        }

        // Thirty tries are under way at once from an address that is allowed two failures. If a
        // try held a place in the address's count until its password was checked, the third could
        // already be refused.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => SignIn(server, $"p{i}@example.com", "1234567")));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
    }

    [Fact]
    public async Task Right_passwords_cost_neither_the_account_nor_a_shared_network_address_a_try()
    {
        // The limits are so low that one miscounted success would show. The loop sends eight right
        // passwords, four at sign-in and four at reauthentication.
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string>
        {
            ["Throttle:MaxFailuresPerAccount"] = "1",
            ["Throttle:MaxFailuresPerAddress"] = "2",
        });
        await SignUpAsync(server, "ali@example.com");
        var veli = await SignUpAsync(server, "veli@example.com");

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await SignIn(server, "ali@example.com", "1234567")).Status);

            // Someone else's right password while signed in as veli is refused, and counts for nothing either.
            var mismatch = await SendAsync(server, HttpMethod.Post, "v1/account/reauthenticate", """{"email":"ali@example.com","password":"1234567"}""", veli.Token);
            Assert.Equal("UserMismatch", mismatch.ErrorCode);
        }

        // The address still has both its free failures.
        Assert.Equal("WrongPassword", (await SignIn(server, "x@example.com", "guess")).ErrorCode);
        Assert.Equal("WrongPassword", (await SignIn(server, "y@example.com", "guess")).ErrorCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(server, "z@example.com", "guess")).Status);
    }

    [Theory]
    [InlineData("", "203.0.113.7, 198.51.100.1", false)] // no proxy is trusted: the header is ignored, everyone is 127.0.0.1
    [InlineData("127.0.0.1", "203.0.113.7", true)] // from the trusted proxy: the forwarded clients are told apart
    [InlineData("127.0.0.1", "203.0.113.7, 127.0.0.1", true)] // a chain of trusted proxies
    public async Task Behind_a_trusted_proxy_the_per_address_count_is_the_forwarded_clients_own(string trusted, string forwarded, bool apart)
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string>
        {
            ["Throttle:MaxFailuresPerAddress"] = "2",
            ["Network:TrustedProxies"] = trusted,
        });
        await SignUpAsync(server, "ali@example.com");
        for (var i = 0; i < 2; i++)
        {
            // A new email for each guess keeps the count per account at one, so only the count per
            // address fills up.
            await SendWithForwarded(server, "guess" + i + "@example.com", forwarded);
        }

        // Another player behind the same proxy, with the right password.
        await SignUpAsync(server, "veli@example.com");
        var other = await SendWithForwarded(server, "veli@example.com", "192.0.2.50", "1234567");

        Assert.Equal(apart ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.StatusCode);
    }

    [Fact]
    public async Task A_forwarded_address_from_a_client_that_is_no_trusted_proxy_changes_nothing()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string>
        {
            ["Throttle:MaxFailuresPerAddress"] = "2",
            ["Network:TrustedProxies"] = "10.0.0.1",
        });
        for (var i = 0; i < 4; i++)
        {
            await SendWithForwarded(server, "guess@example.com", "198.51.100." + i);
        }

        // Four earlier guesses would still leave this account its fifth free failure, so the 429
        // can only come from the address's limit of 2. Had the header been believed, this guess
        // would have been checked.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendWithForwarded(server, "guess@example.com", "198.51.100.9")).StatusCode);
    }

    /// <summary>
    /// Builds the request by hand to add the header. The await before returning matters: without it
    /// the request would be disposed while still being sent.
    /// </summary>
    private static async Task<HttpResponseMessage> SendWithForwarded(TestServerHost server, string email, string forwarded, string password = "guess")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/sessions")
        {
            Content = new StringContent($$"""{"email":"{{email}}","password":"{{password}}"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Forwarded-For", forwarded);
        return await server.Http.SendAsync(request);
    }

    [Fact]
    public async Task One_network_address_gets_a_bounded_number_of_account_requests_per_minute()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:AccountRequestsPerMinute"] = "3" });
        // Three sign-ups with different emails use up the minute's allowance, so the bound is on
        // the network address and not on the account.
        for (var i = 0; i < 3; i++)
        {
            await SignUpAsync(server, $"p{i}@example.com");
        }

        var refused = await SendAsync(server, HttpMethod.Post, "v1/accounts", """{"email":"p9@example.com","password":"1234567"}""");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("TooManyAttempts", refused.ErrorCode);
        // The health check still answers while account requests from the same address are refused.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server, HttpMethod.Get, "health")).Status);
    }

    [Fact]
    public async Task The_remote_client_reports_throttling_as_too_many_attempts()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:MaxFailuresPerAccount"] = "1" });
        await SignUpAsync(server, "ali@example.com");
        await using var client = new Kartal.Cloud.Remote.RemoteBackend(new(server.Address, new Kartal.Cloud.Testing.InMemorySessionStore()));
        await client.InitializeAsync(default);

        // One wrong password uses the only free failure. The next try has the right password and
        // is refused, and the client must report that as TooManyAttempts and not as a wrong
        // password.
        await Expect.Fails(Kartal.Cloud.CloudErrorCode.WrongPassword, client.SignInAsync("ali@example.com", "guess", default));
        await Expect.Fails(Kartal.Cloud.CloudErrorCode.TooManyAttempts, client.SignInAsync("ali@example.com", "1234567", default));
    }
}
