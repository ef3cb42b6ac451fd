using Kartal.Server.Accounts;
using Kartal.Server.Races;
using Kartal.Server.Stores;

namespace Kartal.Server.Tests.Races;

/// <summary>The raced time a player may be paid for: refilled at the clock's speed up to the cap, spent by paying races.</summary>
public sealed class RaceBudgetTests
{
    private static readonly TimeSpan Cap = TimeSpan.FromHours(6);

    [Theory]
    // stored seconds (-1: never spent), its age in s, the race's seconds, the seconds left (-1: refused)
    [InlineData(-1.0, 0.0, 90.0, 6 * 3600 - 90.0)] // a first race: the budget starts full, so a burst after an outage goes through
    [InlineData(0.0, 60.0, 90.0, -1.0)] // an empty budget refilled for 60 s pays no 90 s race yet
    [InlineData(0.0, 90.0, 90.0, 0.0)] // and does once 90 s have passed
    [InlineData(100.0, 10 * 3600.0, 90.0, 6 * 3600 - 90.0)] // idle for hours refills to the cap only
    [InlineData(100.0, -3600.0, 90.0, 10.0)] // a clock that went back refills nothing
    public void Races_are_paid_while_the_clock_has_kept_up(double stored, double ageSeconds, double raced, double left)
    {
        const long now = 1_000_000_000;
        var budget = stored < 0 ? null : new RaceBudget(stored, now - (long)(ageSeconds * 1000));

        if (left < 0)
        {
            var refused = Assert.Throws<ThrottledException>(() => RaceBudgets.Spend(budget, raced, now, Cap));
            Assert.Equal(TimeSpan.FromSeconds(Math.Ceiling(raced - stored - ageSeconds)), refused.RetryAfter);
        }
        else
        {
            Assert.Equal(new RaceBudget(left, now), RaceBudgets.Spend(budget, raced, now, Cap));
        }
    }
}
