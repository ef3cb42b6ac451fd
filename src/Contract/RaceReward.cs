namespace Kartal.Contract;

/// <summary>
/// What a finished race pays and how the player's level follows the points: the one rule that the game's finish
/// panel shows and the server credits, so the two can never disagree.
/// </summary>
public static class RaceReward
{
    /// <summary>The places that pay; a finish behind them pays nothing and unlocks nothing.</summary>
    public const int LastPayingPlace = 3;

    public const int QuickRaceMoney = 5000;

    public const int QuickRacePoints = 5;

    /// <summary>
    /// Money and points for finishing in <paramref name="place"/>: a level race pays (1500 / place, in whole numbers)
    /// times the level and the level's number in points, a quick race 5000 and 5, whatever the level and place.
    /// </summary>
    public static (int Money, int Points) Of(int place, int level, bool levelRace)
    {
        if (!Pays(place))
        {
            return (0, 0);
        }

        return levelRace ? (1500 / place * level, level) : (QuickRaceMoney, QuickRacePoints);
    }

    /// <summary>A place that earns a reward (1 to 3); 0 is a race whose place was never shown.</summary>
    public static bool Pays(int place) => place is >= 1 and <= LastPayingPlace;

    /// <summary>
    /// The player's level once the points are <paramref name="points"/>: the points divided by the old level times
    /// five, a level of 0 dividing as 1, and never below the old level (taken as it is, the division gives level 0
    /// after a first small win, and from 0 nothing rises again).
    /// </summary>
    public static int LevelAfter(int level, int points) => Math.Max(level, points / (Math.Max(level, 1) * 5));
}
