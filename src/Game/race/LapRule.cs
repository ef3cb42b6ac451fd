using Kartal.Game.Names;

namespace Kartal.Game.Race;

/// <summary>The lap rule shared by every kart at the finish line.</summary>
public static class LapRule
{
    /// <summary>
    /// A passage counts as a lap when at least all but three of the track's waypoints were reached since the previous
    /// passage; with three waypoints or fewer every passage counts.
    /// </summary>
    public static bool Counts(int sayici, int sonSayi, int nodeCount) => sayici - sonSayi >= nodeCount - 3;

    /// <summary>The name of the finish-line trigger.</summary>
    public const string FinishLineName = ObjectNames.BitisCizgisi;
}
