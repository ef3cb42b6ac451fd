using System.Numerics;
using Kartal.Game.Names;
using Kartal.Platform.Core;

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

    /// <summary>The furthest ahead a crossing time is worked out from the kart's speed, in seconds.</summary>
    private const float MaxLead = 0.5f;

    /// <summary>
    /// What a kart's entry into the finish line's trigger means. Only a crossing in the driving direction can count,
    /// and only a counted lap moves the lap reference on: a kart that goes back over the line for a waypoint it
    /// missed, and over it again, keeps every waypoint it reached since its last lap.
    /// </summary>
    public static Crossing Cross(Transform line, Vector3 kartPosition, Vector3 kartVelocity, double stepTime, int sayici, int sonSayi, int nodeCount) =>
        Cross(line.Position, line.Forward, kartPosition, kartVelocity, stepTime, sayici, sonSayi, nodeCount);

    /// <summary>The same, for a line at <paramref name="linePosition"/> whose driving direction is <paramref name="forward"/>.</summary>
    public static Crossing Cross(Vector3 linePosition, Vector3 forward, Vector3 kartPosition, Vector3 kartVelocity, double stepTime, int sayici, int sonSayi, int nodeCount)
    {
        // The trigger is entered nose first, so the kart's middle is still on the side it comes from.
        float side = Vector3.Dot(kartPosition - linePosition, forward);
        if (side > 0f) return new Crossing(CrossingKind.Backward, stepTime);
        if (!Counts(sayici, sonSayi, nodeCount)) return new Crossing(CrossingKind.NotALap, stepTime);
        return new Crossing(CrossingKind.Lap, CrossingTime(side, Vector3.Dot(kartVelocity, forward), stepTime));
    }

    /// <summary>
    /// When the kart's middle reaches the line: the step's time plus the distance still to go at the speed across it.
    /// Two karts that enter the trigger in the same physics step are told apart by this, not by the frame.
    /// </summary>
    public static double CrossingTime(float signedDistance, float speedAcross, double stepTime)
    {
        if (speedAcross <= 0.1f) return stepTime;
        return stepTime + Math.Clamp(-signedDistance / speedAcross, 0f, MaxLead);
    }
}

public enum CrossingKind { Backward, NotALap, Lap }

/// <summary>A passage of the finish line: what it was, and for a lap the game time the kart's middle crossed the line.</summary>
public readonly record struct Crossing(CrossingKind Kind, double Time);

/// <summary>A kart's last counted lap: the lap it then began (its new lap count) and the game time it crossed the line.</summary>
public readonly record struct LapMark(int Lap, double Time);
