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
        var allowed = settings.AllowedAddresses.Select(IPAddress.Parse).ToHashSet();
        app.UseWhen(
            context => context.Request.Path.StartsWithSegments(MetricsPath) && !MayScrape(context.Connection.RemoteIpAddress, allowed),
            refused => refused.Run(context => Http.ErrorAnswers.WriteAsync(context, StatusCodes.Status404NotFound, "NotFound", "no such route")));
        app.MapPrometheusScrapingEndpoint(MetricsPath);
    }

    private static bool MayScrape(IPAddress? address, HashSet<IPAddress> allowed) =>
        address is not null && (IPAddress.IsLoopback(address) || allowed.Contains(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address));
}
