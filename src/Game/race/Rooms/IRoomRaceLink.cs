namespace Kartal.Game.Race.Rooms;

/// <summary>
/// What a room's race needs of the room's live connection. The room client keeps the connection, the clock offset
/// and the reconnects; the race only sends its kart's movement, takes the others', hands in its record and reads the
/// result. Every member is called on the frame thread and returns at once: sending queues, receiving drains what has
/// arrived, and the result is a value that appears once the server has sent it.
/// </summary>
public interface IRoomRaceLink
{
    /// <summary>The server's clock now, in milliseconds, as the client estimates it from its pings.</summary>
    long ServerNowMs { get; }

    /// <summary>Queues the player's own movement for the server to relay; drops it quietly when the connection is down.</summary>
    void SendMove(in KartMove move);

    /// <summary>The next movement of another member that has arrived, if any.</summary>
    bool TryReceiveMove(out RemoteMove move);

    /// <summary>Hands the finished race's record (the record file's bytes) to the server, which checks it by replay.</summary>
    Task SubmitRecordAsync(byte[] record, CancellationToken cancellation);

    /// <summary>The room's result of this race once the server has sent it, otherwise null; a new object when it changes.</summary>
    RoomRaceResult? Result { get; }

    /// <summary>Whether the connection is up now (the race goes on either way).</summary>
    bool Connected { get; }
}

/// <summary>One member of the room in the race: the room's slot, the name shown, the kart and paint it races with.</summary>
public sealed record RoomRacer(int Slot, string Name, int KartModel = 1, int Paint = 1);

/// <summary>
/// What the room screen hands the race it starts: the level and seed the server chose, the members in the race with
/// the player's own slot, when the countdown begins (the server's clock, milliseconds) and the link to the room.
/// </summary>
public sealed record RoomRaceStart(int Level, int Seed, IReadOnlyList<RoomRacer> Racers, int OwnSlot, long CountdownAtMs, IRoomRaceLink Link)
{
    /// <summary>The scene the finish panel goes back to (the room's own screen), or null for the main menu.</summary>
    public int? ReturnSceneIndex { get; init; }

    /// <summary>Leaves the room, when the player goes from the race to the main menu instead of back to the room.</summary>
    public Action? Leave { get; init; }
}

/// <summary>The room's result of a race: the members by their checked finish times, then those without one.</summary>
public sealed record RoomRaceResult(IReadOnlyList<RoomRaceResultRow> Rows);

/// <summary>
/// One member's line in the room's result: their place (0 when they are ranked out or have not finished), slot, name,
/// time in seconds (null without one), and what the race paid them when the server says (null when it does not).
/// </summary>
public sealed record RoomRaceResultRow(int Place, int Slot, string Name, double? TimeSeconds, int? Reward = null, int? Points = null);
