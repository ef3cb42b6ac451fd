using System.Diagnostics;
using Kartal.Server.Observability;

namespace Kartal.Server.Races;

/// <summary>
/// What every way of replaying shares: the record is read and keyed here, at no replay's cost, then replayed
/// elsewhere, and the replay's verdict judged here.
/// </summary>
internal abstract class ReplayingVerifier(ServerMetrics? metrics) : IRaceVerifier
{
    public async Task<VerifiedRace> VerifyAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        var recorded = RecordedRace.Read(record.Span);
        var started = Stopwatch.GetTimestamp();
        var outcome = "unavailable";
        try
        {
            var verdict = await ReplayAsync(record, cancellationToken).ConfigureAwait(false);
            outcome = verdict.Fault is null ? "refused" : "fault";
            var race = recorded.Judge(verdict);
            outcome = "verified";
            return race;
        }
        finally
        {
            metrics?.Replay(Stopwatch.GetElapsedTime(started).TotalSeconds, outcome);
        }
    }

    /// <exception cref="ReplayUnavailableException">no replay could be made now.</exception>
    protected abstract Task<ReplayVerdict> ReplayAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken);
}

/// <summary>
/// Replays in the server's own process, one record at a time behind an asynchronous lock (the race code's engine
/// and single-instance records are process-wide). A replay cannot be cut off here, so it has no time limit; the
/// worker pool is the form for a server that players reach.
/// </summary>
internal sealed class InProcessRaceVerifier(ReplaySettings settings, ServerMetrics? metrics = null) : ReplayingVerifier(metrics), IDisposable
{
    private readonly SemaphoreSlim one = new(1, 1);
    private int inFlight;

    protected override async Task<ReplayVerdict> ReplayAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        if (Interlocked.Increment(ref inFlight) > 1 + settings.QueueLength)
        {
            Interlocked.Decrement(ref inFlight);
            throw new ReplayUnavailableException("every replay is busy; send the race again shortly", settings.RetryAfter);
        }

        try
        {
            await one.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                var bytes = record.ToArray();
                return await Task.Run(() => ReplayVerdict.Replay(bytes), cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                one.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    public void Dispose() => one.Dispose();
}
