using System.Numerics;

namespace Kartal.Cloud.Rooms;

/// <summary>Where a room is in its life: gathering players, counting down to the start, racing.</summary>
public enum RoomPhase
{
    Lobby,
    Starting,
    Racing,
}

/// <summary>One open room as the list shows it; never its password, only whether it has one.</summary>
public sealed record RoomListing(string Id, string HostName, int Players, int Capacity, bool Locked, int Level, RoomPhase Phase)
{
    public bool IsFull => Players >= Capacity;
}

/// <summary>A player in a room: the place (slot) the server gave them, who they are and whether their link is up.</summary>
public sealed record RoomMember(int Slot, string UserId, string Name, bool Connected);

/// <summary>
/// The room as the server last described it. <see cref="StartAtServerMs"/> is the start instant in the server's
/// clock (milliseconds), set from the moment the host starts the race; a movement's race time counts from it.
/// </summary>
public sealed record RoomSnapshot(
    string RoomId,
    int Level,
    RoomPhase Phase,
    int HostSlot,
    IReadOnlyList<RoomMember> Members,
    int Seed,
    long? StartAtServerMs,
    int Capacity)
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

/// <summary>One line of a room's result: a player's place, checked finish time and what the race paid them.</summary>
public sealed record RoomPlacing(int Place, int Slot, string UserId, string Name, int? TimeMs, bool Checked, int Reward, int Points);

/// <summary>The room's ranking once the server has checked the records sent to it.</summary>
public sealed record RoomResult(IReadOnlyList<RoomPlacing> Placings);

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
