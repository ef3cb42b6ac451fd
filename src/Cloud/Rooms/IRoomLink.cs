namespace Kartal.Cloud.Rooms;

/// <summary>
/// One player's live link to a room: what the lobby and the race use. It works on workers of its own; every member
/// is safe to use from any thread and none blocks, so the frame thread polls it once per frame. Disposing it leaves
/// the room and closes the connection.
/// </summary>
public interface IRoomLink : IAsyncDisposable
{
    /// <summary>The room's id.</summary>
    string RoomId { get; }

    RoomLinkStatus Status { get; }

    /// <summary>Why the link closed, when it was not this player's own leave; null otherwise.</summary>
    RoomProblem? Problem { get; }

    /// <summary>The room as the server last described it; null until the join was answered.</summary>
    RoomSnapshot? State { get; }

    /// <summary>Grows by one with every new <see cref="State"/>, so a screen sees a change without comparing.</summary>
    int StateVersion { get; }

    /// <summary>This player's slot in the room; -1 until joined.</summary>
    int OwnSlot { get; }

    bool IsHost { get; }

    /// <summary>The server's clock, for the start instant and the race time of movements.</summary>
    ServerClock Clock { get; }

    /// <summary>The room's ranking once the server has checked the race; null before, and again when a new race starts.</summary>
    RoomResult? Result { get; }

    /// <summary>
    /// Sends this player's kart movement. Only the latest one waits to go: a sample given sooner than the room's
    /// rate allows after the last one sent replaces it, so the server never sees more than its limit. Dropped while
    /// the link is not connected.
    /// </summary>
    void SendMovement(MovementSample sample);

    /// <summary>Moves the other players' movements received since the last call into <paramref name="into"/>, oldest first; returns how many.</summary>
    int TakeMovements(List<RemoteMovement> into);

    /// <summary>Asks the server to start the race (the host only); the answer is the next <see cref="State"/>.</summary>
    void StartRace();

    /// <summary>Asks the server for another level (the host only, in the lobby).</summary>
    void ChooseLevel(int level);

    /// <summary>
    /// Sends the race's record file at the finish; the server checks it by replay and ranks the room by the checked
    /// times. Completes when the server has taken it; the ranking comes later as <see cref="Result"/>.
    /// </summary>
    Task SubmitRecordAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken = default);
}
