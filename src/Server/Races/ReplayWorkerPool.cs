using System.Collections.Concurrent;
using Kartal.Server.Observability;

namespace Kartal.Server.Races;

/// <summary>
/// Replays in worker processes, one record at a time each, up to <see cref="ReplaySettings.Workers"/> at once: the
/// race code's engine and single-instance records are process-wide, so replays side by side need processes of
/// their own. A claim waits for a free worker without holding a thread; a full queue, a replay over its time limit
/// and a worker that ends mid-replay are answered with <see cref="ReplayUnavailableException"/>, and a lost worker
/// is replaced by a fresh one at the next need. Workers start when first needed and stop with the server (and on
/// their own when the server's end closes their input).
/// </summary>
internal sealed class ReplayWorkerPool : ReplayingVerifier, IDisposable
{
    private readonly ReplaySettings settings;
    private readonly ILogger<ReplayWorkerPool> log;
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentBag<ReplayWorkerProcess> idle = [];
    private readonly ConcurrentDictionary<int, ReplayWorkerProcess> running = new();
    private int inFlight;
    private volatile bool stopped;

    public ReplayWorkerPool(ReplaySettings settings, ILogger<ReplayWorkerPool> log, ServerMetrics? metrics = null)
        : base(metrics)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(settings.Workers, 1);
        this.settings = settings;
        this.log = log;
        slots = new SemaphoreSlim(settings.Workers, settings.Workers);
    }

    /// <summary>The process ids of the workers alive now, busy or idle.</summary>
    internal IReadOnlyCollection<int> WorkerIds => [.. running.Keys];

    /// <summary>The process ids of the workers replaying now.</summary>
    internal IReadOnlyCollection<int> BusyWorkerIds => [.. running.Keys.Except(idle.Select(worker => worker.Id))];

    protected override async Task<ReplayVerdict> ReplayAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        if (Interlocked.Increment(ref inFlight) > settings.Workers + settings.QueueLength)
        {
            Interlocked.Decrement(ref inFlight);
            throw new ReplayUnavailableException("every replay is busy; send the race again shortly", settings.RetryAfter);
        }

        try
        {
            await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                return await ReplayOnAWorker(record, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private async Task<ReplayVerdict> ReplayOnAWorker(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
    {
        ReplayWorkerProcess worker;
        try
        {
            worker = TakeIdle() ?? StartWorker();
        }
        catch (ReplayWorkerLostException error)
        {
            log.LogError("No replay worker: {Reason}", error.Message);
            throw new ReplayUnavailableException("the replays are not available now: " + error.Message, settings.RetryAfter);
        }

        try
        {
            var verdict = await worker.ReplayAsync(record, settings.Timeout, cancellationToken).ConfigureAwait(false);
            if (stopped)
            {
                Retire(worker);
            }
            else
            {
                idle.Add(worker);
            }

            return verdict;
        }
        catch (ReplayWorkerLostException error)
        {
            log.LogWarning("Replay worker {Pid} is replaced: {Reason}", worker.Id, error.Message);
            Retire(worker);
            throw new ReplayUnavailableException(error.Message + "; send the race again shortly", settings.RetryAfter);
        }
        catch
        {
            Retire(worker);
            throw;
        }
    }

    private ReplayWorkerProcess? TakeIdle()
    {
        while (idle.TryTake(out var worker))
        {
            if (!worker.HasExited)
            {
                return worker;
            }

            log.LogWarning("Replay worker {Pid} had ended while idle; a new one takes its place", worker.Id);
            Retire(worker);
        }

        return null;
    }

    private ReplayWorkerProcess StartWorker()
    {
        var worker = ReplayWorkerProcess.Start(log);
        running[worker.Id] = worker;
        if (stopped)
        {
            Retire(worker);
            throw new ObjectDisposedException(nameof(ReplayWorkerPool));
        }

        return worker;
    }

    private void Retire(ReplayWorkerProcess worker)
    {
        running.TryRemove(worker.Id, out _);
        worker.Kill();
        worker.Dispose();
    }

    /// <summary>Stops every worker; replays still running end as lost.</summary>
    public void Dispose()
    {
        stopped = true;
        foreach (var worker in running.Values)
        {
            running.TryRemove(worker.Id, out _);
            worker.Dispose();
        }

        log.LogInformation("Replay workers stopped");
    }
}
