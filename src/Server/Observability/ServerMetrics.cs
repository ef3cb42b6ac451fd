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

    public ServerMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        var meter = meters.Create(MeterName);
        errors = meter.CreateCounter<long>("kartal.server.errors", "{error}", "Error answers, by route and error code");
    }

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
