using System.Net;
using OpenTelemetry.Metrics;

namespace Kartal.Server.Observability;

/// <summary>
/// Metrics through OpenTelemetry, scraped by Prometheus at /metrics: the framework's request histogram (rate,
/// latency and failures per route and status), the server's error answers by code, and Npgsql's command timings and
/// pool use for the store. The endpoint answers only callers on this machine or named in the settings: behind the
/// balancer a player's request carries the player's address, so the public side never sees it.
/// </summary>
public static class Telemetry
{
    public const string MetricsPath = "/metrics";

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServerMetrics.MeterName, "Npgsql")
            .AddPrometheusExporter(options => options.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    public static void Map(WebApplication app, MetricsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        var allowed = settings.AllowedAddresses.Select(address => Http.ClientAddress.Normalize(IPAddress.Parse(address))).ToHashSet();
        app.UseWhen(
            context => context.Request.Path.StartsWithSegments(MetricsPath) && !MayScrape(context, allowed),
            refused => refused.Run(context => Http.ErrorAnswers.WriteAsync(context, StatusCodes.Status404NotFound, "NotFound", "no such route")));
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }

    // The client's address as a trusted proxy gave it: through the balancer a request comes from loopback, but the
    // player behind it is not this machine.
    private static bool MayScrape(HttpContext context, HashSet<IPAddress> allowed) =>
        IPAddress.TryParse(Http.CallerAddress.Of(context), out var address)
        && (IPAddress.IsLoopback(address) || allowed.Contains(Http.ClientAddress.Normalize(address)));
}
