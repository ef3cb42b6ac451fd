namespace Kartal.Server.Rooms;

/// <summary>Runs the record checks with a bound on how many run at once, so a wave of finishes queues instead of taking every core.</summary>
public sealed class RoomChecks(IRoomRaceChecker checker, RoomSettings settings) : IDisposable
{
    private readonly SemaphoreSlim slots = new(settings.ConcurrentChecks, settings.ConcurrentChecks);

    public async Task<RaceCheck> CheckAsync(byte[] record, CancellationToken cancellationToken)
    {
        await slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // A replay is processor work: off the request's thread, so the waits of other requests go on.
            return await Task.Run(() => checker.CheckAsync(record, cancellationToken), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
