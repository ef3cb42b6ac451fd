namespace Kartal.Server.Rooms;

/// <summary>
/// A token bucket on a monotonic clock: <c>perSecond</c> tokens flow in, at most <c>burst</c> are kept, each message
/// takes one. Used by one connection's receive loop only, so it needs no lock.
/// </summary>
public sealed class RateBucket(int perSecond, int burst, TimeProvider time)
{
    private double tokens = burst;
    private long last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + (time.GetElapsedTime(last, now).TotalSeconds * perSecond));
        last = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens -= 1;
        return true;
    }
}
