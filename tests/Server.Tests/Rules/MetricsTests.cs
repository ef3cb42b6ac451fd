/*
 * Reads the metrics text over HTTP after known requests, and checks who may read it when a proxy
 * stands in front of the server.
 */
using System.Net;
using Kartal.Server.Tests.Support;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rules;

/// <summary>The Prometheus endpoint: requests and error answers per route, readable from this machine only.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Requests_and_error_codes_are_counted_per_route()
    {
        await using var server = await TestServerHost.StartAsync();
        await SignUpAsync(server, "ali@example.com");
        // The wrong password produces the one error that the pattern below looks for.
        await SendAsync(server, HttpMethod.Post, "v1/sessions", """{"email":"ali@example.com","password":"wrong99"}""");

        var metrics = await server.Http.GetStringAsync("metrics");

        Assert.Contains("http_server_request_duration_seconds_bucket{", metrics, StringComparison.Ordinal);
        Assert.Contains("http_route=\"v1/accounts\"", metrics, StringComparison.Ordinal);
        // Both labels must stand within the same braces, so the error is tied to its route.
        Assert.Matches("kartal_server_errors_total\\{[^}]*error_code=\"WrongPassword\"[^}]*http_route=\"v1/sessions\"", metrics);
        Assert.DoesNotContain("ali@example.com", metrics, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.NotFound)]
    [InlineData("203.0.113.9", HttpStatusCode.OK)]
    public async Task A_player_behind_the_balancer_cannot_read_them(string? allowed, HttpStatusCode expected)
    {
        // The test connects from the local machine, so trusting that address makes the server take
        // the forwarded one as the client's. Without an allowed address the answer is 404, as if
        // the endpoint did not exist.
        var settings = new Dictionary<string, string> { ["Network:TrustedProxies"] = "127.0.0.1" };
        if (allowed is not null)
        {
            settings["Metrics:AllowedAddresses:0"] = allowed;
        }

        await using var server = await TestServerHost.StartAsync(settings);
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        request.Headers.Add("X-Forwarded-For", "203.0.113.9");
        using var response = await server.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }
}
