using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Kartal.Bench.Server;

/// <summary>One request of a load run: what it was, when it started (Unix ms), how long it took, and what came back.</summary>
internal readonly record struct LoadEntry(string Operation, long StartMs, double Ms, int Status, bool Ok, string? Error = null);

/// <summary>The requests of a load run, and the pause its players make after each.</summary>
internal sealed class LoadLog(TimeSpan think)
{
    public ConcurrentQueue<LoadEntry> Entries { get; } = new();

    /// <summary>The mean pause a player makes after each request; zero for none.</summary>
    public TimeSpan Think => think;

    /// <summary>A pause drawn from the exponential distribution around <see cref="Think"/>, at most five times it.</summary>
    public Task PauseAsync(CancellationToken stop)
    {
        if (think <= TimeSpan.Zero) return Task.CompletedTask;
        var factor = Math.Min(5.0, -Math.Log(1.0 - Random.Shared.NextDouble()));
        return Task.Delay(think * factor, stop).ContinueWith(_ => { }, TaskScheduler.Default);
    }
}

/// <summary>How the load's players talk to the server, and how each request is timed into the log.</summary>
internal static class LoadRequests
{
    public const string Password = "1234567";

    public static string Credentials(string email) => $$"""{"email":"{{email}}","password":"{{Password}}"}""";

    public static string Tree(string path) => "v1/tree?path=" + Uri.EscapeDataString(path);

    public static async Task<HttpResponseMessage> SendContent(HttpClient http, HttpMethod method, string route, HttpContent? body, string? token, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, route) { Content = body };
        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        return await http.SendAsync(request, cancellationToken);
    }

    public static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string route, string? json, string? token, CancellationToken cancellationToken) =>
        SendContent(http, method, route, json is null ? null : new StringContent(json, Encoding.UTF8, "application/json"), token, cancellationToken);

    /// <summary>
    /// Runs one request into the log and makes the player's pause after it. A request cut off by the end of the run
    /// is neither counted nor failed; one that got no answer (refused, cut off, timed out) is logged with status 0.
    /// </summary>
    /// <returns>Whether it was answered with a 2xx, and the status (0 for no answer, -1 for the run's end).</returns>
    public static async Task<(bool Ok, int Status)> Timed(LoadLog log, string operation, CancellationToken stop, Func<Task<HttpStatusCode>> call)
    {
        var startMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var clock = Stopwatch.StartNew();
        int status;
        string? error = null;
        try
        {
            status = (int)await call();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return (false, -1);
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException)
        {
            status = 0;
            error = failure.InnerException?.Message ?? failure.Message;
        }

        var ok = status is >= 200 and < 300;
        log.Entries.Enqueue(new LoadEntry(operation, startMs, clock.Elapsed.TotalMilliseconds, status, ok, error));
        await log.PauseAsync(stop);
        return (ok, status);
    }
}
