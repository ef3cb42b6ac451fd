namespace Kartal.Contract.Rooms;

/// <summary>
/// One sample of a player's kart: where it is (the kart's position and its rotation as Euler angles in degrees,
/// as a movement record holds them), how fast it goes, and the race time it belongs to, in ms since the room's
/// start instant (negative before it).
/// </summary>
public readonly record struct Movement(int RaceMs, float PosX, float PosY, float PosZ, float RotX, float RotY, float RotZ, float Speed)
{
    /// <summary>Every number finite and within what a race can reach; the server relays nothing else.</summary>
    public bool IsPlausible =>
        RaceMs is >= RoomLimits.MinRaceMs and <= RoomLimits.MaxRaceMsInFrame
        && Within(PosX, RoomLimits.MaxCoordinate) && Within(PosY, RoomLimits.MaxCoordinate) && Within(PosZ, RoomLimits.MaxCoordinate)
        && Within(RotX, RoomLimits.MaxCoordinate) && Within(RotY, RoomLimits.MaxCoordinate) && Within(RotZ, RoomLimits.MaxCoordinate)
        && Within(Speed, RoomLimits.MaxSpeed);

    // NaN fails both comparisons, so it is out too.
    private static bool Within(float value, float bound) => value >= -bound && value <= bound;
}
