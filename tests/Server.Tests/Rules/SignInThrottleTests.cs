using System.Net;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>Repeated wrong passwords stop sign-ins for a while, per account and per network address.</summary>
public sealed class SignInThrottleTests
{
    private static Task<Answer> SignIn(TestServerHost server, string email, string password) =>
        SendAsync(server, HttpMethod.Post, "v1/sessions", $$"""{"email":"{{email}}","password":"{{password}}"}""");

    [Fact]
    public async Task After_five_wrong_passwords_even_the_right_one_is_refused_until_the_window_has_passed()
    {
        await using var server = await TestServerHost.StartAsync();
        await SignUpAsync(server, "ali@example.com");
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("WrongPassword", (await SignIn(server, "ali@example.com", "guess" + i)).ErrorCode);
        }

        var refused = await SignIn(server, "ali@example.com", "1234567");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("TooManyAttempts", refused.ErrorCode);
        Assert.True(refused.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(server, "ali@example.com", "1234567")).Status);
    }

    [Fact]
    public async Task A_right_password_before_the_limit_clears_the_accounts_count()
    {
        await using var server = await TestServerHost.StartAsync();
        await SignUpAsync(server, "ali@example.com");
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++)
            {
                await SignIn(server, "ali@example.com", "guess");
            }

            Assert.Equal(HttpStatusCode.OK, (await SignIn(server, "ali@example.com", "1234567")).Status);
        }
    }

    [Fact]
    public async Task One_network_address_guessing_across_many_accounts_is_stopped_too()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:MaxFailuresPerAddress"] = "6" });
        for (var i = 0; i < 6; i++)
        {
            await SignUpAsync(server, $"p{i}@example.com");
            Assert.Equal("WrongPassword", (await SignIn(server, $"p{i}@example.com", "guess")).ErrorCode);
        }

        await SignUpAsync(server, "fresh@example.com");
        var refused = await SignIn(server, "fresh@example.com", "1234567");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("network address", refused.Body!["error"]!["message"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task One_network_address_gets_a_bounded_number_of_account_requests_per_minute()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:AccountRequestsPerMinute"] = "3" });
        for (var i = 0; i < 3; i++)
        {
            await SignUpAsync(server, $"p{i}@example.com");
        }

        var refused = await SendAsync(server, HttpMethod.Post, "v1/accounts", """{"email":"p9@example.com","password":"1234567"}""");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("TooManyAttempts", refused.ErrorCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server, HttpMethod.Get, "health")).Status);
    }

    [Fact]
    public async Task The_remote_client_reports_throttling_as_too_many_attempts()
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Throttle:MaxFailuresPerAccount"] = "1" });
        await SignUpAsync(server, "ali@example.com");
        await using var client = new Kartal.Cloud.Remote.RemoteBackend(new(server.Address, new Kartal.Cloud.Testing.InMemorySessionStore()));
        await client.InitializeAsync(default);

        await Expect.Fails(Kartal.Cloud.CloudErrorCode.WrongPassword, client.SignInAsync("ali@example.com", "guess", default));
        await Expect.Fails(Kartal.Cloud.CloudErrorCode.TooManyAttempts, client.SignInAsync("ali@example.com", "1234567", default));
    }
}
