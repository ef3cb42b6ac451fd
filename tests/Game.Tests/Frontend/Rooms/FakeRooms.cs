using Kartal.Cloud.Rooms;

namespace Kartal.Game.Tests.Frontend.Rooms;

/// <summary>A game server's rooms as the screens see them, scripted by the test: its list, what a join answers, what was asked.</summary>
internal sealed class FakeRooms : IRoomsClient
{
    public bool IsAvailable { get; set; } = true;

    public List<RoomListing> Rooms { get; } = [];

    /// <summary>What a join of a room answers: a problem, or (when absent) a link.</summary>
    public Dictionary<string, RoomProblem> Refusals { get; } = [];

    public List<(string Room, string? Password)> Joins { get; } = [];

    public List<(int Level, string? Password)> Opened { get; } = [];

    public FakeRoomLink? LastLink { get; private set; }

    /// <summary>The state a new link starts with; the room's id and this player's slot are filled in.</summary>
    public Func<string, RoomSnapshot> StateOf { get; set; } = id => Room(id, level: 3, host: 0, ("u-host", "Ayşe"), ("u-me", "Ben"));

    public int OwnSlot { get; set; } = 1;

    public Task<IReadOnlyList<RoomListing>> ListAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<RoomListing>>([.. Rooms]);

    public Task<string> OpenAsync(int level, string? password, CancellationToken cancellationToken = default)
    {
        Opened.Add((level, password));
        var id = "oda" + Opened.Count;
        StateOf = room => Room(room, level, 0, ("u-me", "Ben"));
        OwnSlot = 0;
        return Task.FromResult(id);
    }

    public Task<IRoomLink> JoinAsync(string roomId, string? password, CancellationToken cancellationToken = default)
    {
        Joins.Add((roomId, password));
        if (Refusals.TryGetValue(roomId, out var problem)) return Task.FromException<IRoomLink>(new RoomException(problem, "refused: " + problem));
        LastLink = new FakeRoomLink(roomId, StateOf(roomId), OwnSlot);
        return Task.FromResult<IRoomLink>(LastLink);
    }

    public static RoomSnapshot Room(string id, int level, int host, params (string Id, string Name)[] members) =>
        new(id, level, RoomPhase.Lobby, host, [.. members.Select((m, i) => new RoomMember(i, m.Id, m.Name, true))], 1234, null, 6);
}

/// <summary>A room's live link whose state the test sets; it records what the screen asked of it.</summary>
internal sealed class FakeRoomLink(string roomId, RoomSnapshot state, int ownSlot) : IRoomLink
{
    private RoomSnapshot? current = state;

    public string RoomId { get; } = roomId;

    public RoomLinkStatus Status { get; set; } = RoomLinkStatus.Connected;

    public RoomProblem? Problem { get; set; }

    public RoomSnapshot? State
    {
        get => current;
        set
        {
            current = value;
            StateVersion++;
        }
    }

    public int StateVersion { get; private set; }

    public int OwnSlot { get; set; } = ownSlot;

    public bool IsHost => State?.HostSlot == OwnSlot;

    public ServerClock Clock { get; } = new();

    public RoomResult? Result { get; set; }

    public int Starts { get; private set; }

    public List<int> Levels { get; } = [];

    public bool Disposed { get; private set; }

    /// <summary>What this player's kart sent, oldest first.</summary>
    public List<MovementSample> Sent { get; } = [];

    /// <summary>The others' movements waiting to be taken.</summary>
    public List<RemoteMovement> Incoming { get; } = [];

    public void SendMovement(MovementSample sample) => Sent.Add(sample);

    public int TakeMovements(List<RemoteMovement> into)
    {
        into.AddRange(Incoming);
        int taken = Incoming.Count;
        Incoming.Clear();
        return taken;
    }

    public void StartRace() => Starts++;

    public void ChooseLevel(int level) => Levels.Add(level);

    public Task SubmitRecordAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken = default) => Task.CompletedTask;

    public ValueTask DisposeAsync()
    {
        Disposed = true;
        Status = RoomLinkStatus.Closed;
        return ValueTask.CompletedTask;
    }
}
