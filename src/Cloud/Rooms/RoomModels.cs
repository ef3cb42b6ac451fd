using System.Numerics;

namespace Kartal.Cloud.Rooms;

/// <summary>Where a room is in its life: gathering players in the lobby, or racing (from the host's start on: loading, the countdown, the race).</summary>
public enum RoomPhase
{
    Lobby,
    Racing,
}

/// <summary>One open room as the list shows it; never its password, only whether it has one.</summary>
public sealed record RoomListing(string Id, string HostName, int Players, int Capacity, bool Locked, int Level, RoomPhase Phase)
{
    public bool IsFull => Players >= Capacity;
}

/// <summary>A player in a room: the place (slot) the server gave them, who they are, whether their link is up and whether their record of this race has come in.</summary>
public sealed record RoomMember(int Slot, string UserId, string Name, bool Connected, bool Finished = false);

/// <summary>
/// The room as the server last described it. <see cref="StartAtServerMs"/> is the start instant in the server's
/// clock (milliseconds), set from the moment the host starts the race; the race's countdown begins then and a
/// movement's race time counts from it. <see cref="Race"/> counts the room's races from 1 (0 before the first);
/// <see cref="Seed"/> is the race's seed (0 in the lobby).
/// </summary>
public sealed record RoomSnapshot(
    string RoomId,
    int Level,
    RoomPhase Phase,
    int HostSlot,
    IReadOnlyList<RoomMember> Members,
    int Seed,
    long? StartAtServerMs,
    int Capacity,
    bool Locked = false,
    int Race = 0)
{
    public RoomMember? Host => Members.FirstOrDefault(m => m.Slot == HostSlot);

    public RoomMember? Member(int slot) => Members.FirstOrDefault(m => m.Slot == slot);
}

/// <summary>
/// One kart's movement at a race time: where it is (position), how it is turned (Euler angles in degrees, as the
/// scene's transforms hold them) and how fast it goes. <see cref="RaceTimeMs"/> counts from the room's start instant.
/// </summary>
public readonly record struct MovementSample(int RaceTimeMs, Vector3 Position, Vector3 Rotation, float Speed);

/// <summary>Another player's movement as the server relayed it, with the sender's slot.</summary>
public readonly record struct RemoteMovement(int Slot, MovementSample Sample);

/// <summary>How the server judged a player's record.</summary>
public enum PlacingStatus
{
    /// <summary>No record yet; in a final result, the player did not finish.</summary>
    Pending,

    /// <summary>The replay reached the finish: ranked by its time.</summary>
    Checked,

    /// <summary>The server cannot replay races: ranked by the time the record claims, after the checked lines, and paid nothing.</summary>
    Unchecked,

    /// <summary>The record is not this room's race, or its finish does not replay: ranked out.</summary>
    Refused,
}

/// <summary>One line of a room's result: a player, their place (null when ranked out or not finished), time and how it was judged.</summary>
public sealed record RoomPlacing(int Slot, string UserId, string Name, int? Place, long? TimeMs, PlacingStatus Status, string? Reason = null);

/// <summary>The room's ranking of one race: after each record the server checked, and once more, final, when the race ends.</summary>
public sealed record RoomResult(int Race, bool Final, IReadOnlyList<RoomPlacing> Placings);

/// <summary>How the live link stands.</summary>
public enum RoomLinkStatus
{
    /// <summary>Opening the channel and joining.</summary>
    Connecting,

    /// <summary>Joined; state and movements flow.</summary>
    Connected,

    /// <summary>The connection was lost and is being opened again (for a few seconds).</summary>
    Reconnecting,

    /// <summary>Ended: left, refused, removed or lost for good; <see cref="IRoomLink.Problem"/> says why when it was not a leave.</summary>
    Closed,
}
