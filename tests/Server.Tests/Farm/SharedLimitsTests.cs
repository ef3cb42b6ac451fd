/*
 * Checks how the server counts requests per client address, through real sign-ups over HTTP and
 * directly on the store's rate counter. SignUpFrom sends one sign-up and gives back its status, so
 * a test reads the state of an allowance from Created or TooManyRequests. Each test sets a small
 * limit in the server's settings, uses it up, and then changes one thing: the server asked, the
 * clock or the forwarded address. The last test covers a start refused for a bad proxy setting.
 */
using System.Net;
using System.Text;
using Kartal.Server.Stores;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Farm;

/// <summary>Several server processes on one PostgreSQL keep one allowance per address, and a balancer's forwarded address counts only from the balancer.</summary>
public sealed class SharedLimitsTests
{
    /// <summary>
    /// Leaves the header out when no address is given, so the server then has just the connection's
    /// own address to count by.
    /// </summary>
    private static async Task<HttpStatusCode> SignUpFrom(TestServerHost server, string email, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/accounts")
        {
            Content = new StringContent($$"""{"email":"{{email}}","password":"1234567"}""", Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    [SkippableFact]
    public async Task Two_processes_on_one_store_share_the_request_allowance_of_an_address()
    {
        await using var postgres = await PostgresForTests.StartAsync();
        var limit = new Dictionary<string, string> { ["Throttle:AccountRequestsPerMinute"] = "3" };
        await using var first = await TestServerHost.StartAsync(limit, postgres.ConnectionString);
        // Runs on the first server's clock, so one Advance later moves the window for both
        // processes.
        await using var second = await TestServerHost.StartAsync(limit, postgres.ConnectionString, first.Clock);

        // Each counted sign-up has its own email, so a refusal can't come from a duplicate
        // account. The limit of 3 is spent across both servers, and the fourth request is refused
        // on either one.
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(first, "a@example.com"));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(second, "b@example.com"));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(first, "c@example.com"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom(second, "d@example.com"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom(first, "d@example.com"));

        // One second past the minute ends the window. The same email is then accepted, which also
        // shows that the refused attempts created no account.
        first.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(second, "d@example.com"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Counts_made_at_the_same_moment_are_none_of_them_lost_and_a_window_that_is_over_starts_again(string kind)
    {
        await using var under = await Kartal.Server.Tests.Stores.StoreUnderTest.StartAsync(kind);
        var rates = under.Store.RequestRates;

        // All 40 calls carry the same key and time, so they compete for one counter. A lost update
        // would give two callers the same number, and the sorted results would no longer be 1 to
        // 40.
        var counts = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => rates.CountAsync("k", 1_000, 60_000, default)));

        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), counts.Select(window => window.Requests).Order());
        Assert.Equal(1, (await rates.CountAsync("other", 1_000, 60_000, default)).Requests);
        // The window opened at 1,000 and lasts 60,000, so 61,000 is the first moment outside it:
        // the count restarts at 1 instead of reaching 41.
        Assert.Equal(new RequestWindow(61_000, 1), await rates.CountAsync("k", 61_000, 60_000, default));
    }

    /// <summary>
    /// In the second row the leftmost address stays the same and the rightmost changes, so Created
    /// shows that the rightmost one is counted. In the last two rows the sender isn't trusted, the
    /// header is ignored, and both clients share the allowance of 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "203.0.113.5", "203.0.113.6", HttpStatusCode.Created)]
    [InlineData("127.0.0.1", "198.51.100.1, 203.0.113.5", "198.51.100.1, 203.0.113.6", HttpStatusCode.Created)]
    [InlineData("192.0.2.44", "203.0.113.5", "203.0.113.6", HttpStatusCode.TooManyRequests)]
    [InlineData(null, "203.0.113.5", "203.0.113.6", HttpStatusCode.TooManyRequests)]
    public async Task The_forwarded_address_counts_only_from_a_trusted_proxy(string? trusted, string firstClient, string secondClient, HttpStatusCode secondAnswer)
    {
        // The test's requests come from 127.0.0.1; two sign-ups from the first client use its allowance up.
        var settings = new Dictionary<string, string> { ["Throttle:AccountRequestsPerMinute"] = "2" };
        if (trusted is not null)
        {
            settings["Network:TrustedProxies"] = trusted;
        }

        await using var server = await TestServerHost.StartAsync(settings);
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(server, "a@example.com", firstClient));
        Assert.Equal(HttpStatusCode.Created, await SignUpFrom(server, "b@example.com", firstClient));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpFrom(server, "c@example.com", firstClient));

        Assert.Equal(secondAnswer, await SignUpFrom(server, "c@example.com", secondClient));
    }

    [Fact]
    public async Task A_trusted_proxy_that_is_no_address_stops_the_start_with_its_name()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServerHost.StartAsync(new Dictionary<string, string> { ["Network:TrustedProxies"] = "balancer.local" }));

        Assert.Contains("Network:TrustedProxies", error.Message, StringComparison.Ordinal);
    }
}
