using System.Diagnostics.Metrics;

namespace Kartal.Server.Observability;

/// <summary>
/// The server's own instruments, beside the framework's request histogram: each error answer by route and error
/// code, so a dashboard tells a wave of wrong passwords from a store that fails.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Kartal.Server";

    private readonly Counter<long> errors;
    private readonly Histogram<double> replays;

    public ServerMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        var meter = meters.Create(MeterName);
        errors = meter.CreateCounter<long>("kartal.server.errors", "{error}", "Error answers, by route and error code");
        replays = meter.CreateHistogram<double>(
            "kartal.server.replay.duration",
            "s",
            "Race records replayed to check a claim, from the wait for a worker to the verdict, by what came of them (verified, refused, unavailable, fault)",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2, 5, 10, 30, 60, 120] });
    }

    /// <summary>Times one replay of a record; <paramref name="outcome"/> is one of a few fixed words.</summary>
    public void Replay(double seconds, string outcome) =>
        replays.Record(seconds, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>Counts one error answer; the route is the endpoint's pattern, never the path, so the labels stay few.</summary>
    public void Error(HttpContext context, int status, string code)
    {
        ArgumentNullException.ThrowIfNull(context);
        var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
        errors.Add(
            1,
            new KeyValuePair<string, object?>("http.route", route),
            new KeyValuePair<string, object?>("http.request.method", context.Request.Method),
            new KeyValuePair<string, object?>("http.response.status_code", status),
            new KeyValuePair<string, object?>("error.code", code));
    }
}
