using System.Numerics;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// One movement message of a kart in a room's race: where the kart was, how it was turned and how fast it went
/// (metres a second along its nose) at <see cref="RaceTimeMs"/>, the race time it belongs to, in milliseconds since
/// the room's start instant.
/// </summary>
public readonly record struct KartMove(int RaceTimeMs, Vector3 Position, Quaternion Rotation, float Speed)
{
    /// <summary>The way the kart was going: its nose, scaled by its speed.</summary>
    public Vector3 Velocity => Vector3.Transform(Vector3.UnitZ, Rotation) * Speed;
}

/// <summary>A movement message of the room member in <paramref name="Slot"/>, as the server relays it.</summary>
public readonly record struct RemoteMove(int Slot, KartMove Move);

/// <summary>How a remote kart's drawn pose was found.</summary>
public enum MoveSampleKind
{
    /// <summary>No message yet: nothing to draw.</summary>
    None,

    /// <summary>The instant lies before the first message kept: the kart waits at that message's pose.</summary>
    Before,

    /// <summary>Between the two messages around the instant.</summary>
    Interpolated,

    /// <summary>Past the last message, carried on from its speed for a short while.</summary>
    Extrapolated,

    /// <summary>Past the last message for longer than the kart is carried on: it stays where the carrying stopped.</summary>
    Held,
}

/// <summary>A remote kart's pose at an instant, and how it was found.</summary>
public readonly record struct MoveSample(Vector3 Position, Quaternion Rotation, MoveSampleKind Kind);
