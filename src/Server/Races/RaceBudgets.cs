using Kartal.Server.Accounts;
using Kartal.Server.Stores;

namespace Kartal.Server.Races;

/// <summary>
/// The raced time a player may be paid for: a budget that refills at the clock's own speed up to a cap, from which
/// every paying race takes the game time it ran. Full at the start, so a game sending the races it kept through an
/// outage (up to the cap's length of them) has every one paid at once.
/// </summary>
internal static class RaceBudgets
{
    /// <summary>The budget left once <paramref name="racedSeconds"/> are spent at <paramref name="nowMs"/>.</summary>
    /// <exception cref="ThrottledException">the budget holds less than the race ran; the wait says when it will hold enough.</exception>
    public static RaceBudget Spend(RaceBudget? stored, double racedSeconds, long nowMs, TimeSpan cap)
    {
        var available = Available(stored, nowMs, cap);
        if (racedSeconds > available)
        {
            var wait = TimeSpan.FromSeconds(Math.Ceiling(racedSeconds - available));
            throw new ThrottledException(
                $"more racing is claimed than time has passed: this race is paid once the clock has caught up, in {wait.TotalSeconds:0} s",
                wait);
        }

        return new RaceBudget(available - racedSeconds, nowMs);
    }

    public static double Available(RaceBudget? stored, long nowMs, TimeSpan cap)
    {
        if (stored is null)
        {
            return cap.TotalSeconds;
        }

        // A clock that went back refills nothing, and takes nothing either.
        var refilled = Math.Max(0, nowMs - stored.UpdatedMs) / 1000.0;
        return Math.Min(cap.TotalSeconds, stored.Seconds + refilled);
    }
}
