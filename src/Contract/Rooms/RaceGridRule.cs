namespace Kartal.Contract.Rooms;

/// <summary>
/// How a room's race lays out its six grid places, the same in every member's own race and in the server's check of
/// its record: computer karts fill the front places, one for each place no member takes; the members of the race
/// (those in the room's state at the start) follow by slot. A record of a room's race keeps this grid, and the server
/// refuses one whose grid is not this, so no one races a lighter field.
/// </summary>
public static class RaceGridRule
{
    public const int Places = RoomLimits.MaxPlayers;

    public static int ComputerKarts(int members) =>
        members is >= 1 and <= Places ? Places - members : throw new ArgumentOutOfRangeException(nameof(members), members, "a room's race has 1 to 6 members");

    /// <summary>The grid place (0 the front) of the member in <paramref name="slot"/>, among the race's members' <paramref name="slots"/>.</summary>
    public static int PlayerPlace(IReadOnlyCollection<int> slots, int slot)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var behind = slots.Count(other => other < slot);
        return slots.Contains(slot) ? ComputerKarts(slots.Count) + behind : throw new ArgumentException($"slot {slot} is not in the race", nameof(slot));
    }
}
