using System.Text.Json;
using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>
/// One room, held in this process's memory: its seats, host, level and phase, the race under way and its result
/// lines. Every change happens under the room's lock and is told to the members in the same step, so each member
/// sees the changes in the order they happened. Nothing under the lock waits: messages go to the peers' queues.
/// </summary>
public sealed partial class Room
{
    private readonly Lock gate = new();
    private readonly TimeProvider time;
    private readonly RoomPassword? password;
    private readonly Action<Room, string> seatRemoved;
    private readonly Action<Room, IReadOnlyList<RoomPayments.Payout>> raceEnded;
    private readonly Seat?[] seats = new Seat?[RoomLimits.MaxPlayers];
    private readonly Dictionary<string, (int Count, long SinceMs)> wrongPasswords = new(StringComparer.Ordinal);

    // The peers by slot as the relay reads them without the lock; replaced whole whenever a seat's peer changes.
    private volatile LivePeer?[] peers = new LivePeer?[RoomLimits.MaxPlayers];
    private volatile bool racing;
    private long joins;
    private int level;
    private int hostSlot = -1;
    private int race;
    private int seed;
    private long? startAtMs;
    private volatile bool closed;

    /// <param name="seatRemoved">Told (under the room's lock) each time a player leaves a seat for good, so the directory forgets where they were.</param>
    /// <param name="raceEnded">Told (under the room's lock, so it must not wait) what a race that just ended pays.</param>
    public Room(string id, int level, RoomPassword? password, TimeProvider time, Action<Room, string> seatRemoved, Action<Room, IReadOnlyList<RoomPayments.Payout>> raceEnded)
    {
        this.raceEnded = raceEnded;
        Id = id;
        this.level = level;
        this.password = password;
        this.time = time;
        this.seatRemoved = seatRemoved;
    }

    public string Id { get; }

    public bool Locked => password is not null;

    /// <summary>True once the last player has gone; a closed room takes no one in.</summary>
    public bool IsClosed => closed;

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public RoomSummary Summary()
    {
        lock (gate)
        {
            var host = hostSlot >= 0 ? seats[hostSlot]?.Name ?? string.Empty : string.Empty;
            return new RoomSummary(Id, host, seats.Count(seat => seat is not null), RoomLimits.MaxPlayers, Locked, level, Phase);
        }
    }

    private string Phase => racing ? RoomPhases.Racing : RoomPhases.Lobby;

    /// <summary>The room's maker takes the host's slot before their channel is open, as if their connection were lost.</summary>
    internal void SeatMaker(string userId, string name)
    {
        lock (gate)
        {
            seats[0] = new Seat(0, userId, name, ++joins) { LostAtMs = NowMs };
            hostSlot = 0;
        }
    }

    public bool HoldsSeat(string userId)
    {
        lock (gate)
        {
            return FindSeat(userId) is not null;
        }
    }

    /// <summary>Whether this player may try a password now; false after too many wrong ones within the minute.</summary>
    public bool MayTryPassword(string userId)
    {
        lock (gate)
        {
            return !wrongPasswords.TryGetValue(userId, out var tries)
                || NowMs - tries.SinceMs >= 60_000
                || tries.Count < RoomLimits.PasswordAttemptsPerMinute;
        }
    }

    /// <summary>Checks a password against the hash; slow on purpose, so it runs outside the lock.</summary>
    public bool PasswordMatches(string? text) => password is null || password.Matches(text);

    /// <summary>Seats <paramref name="peer"/>'s player: in their own slot again when they hold one, else in the first free slot.</summary>
    /// <param name="passwordAccepted">The caller checked the password (or the room has none).</param>
    /// <returns>The slot, or the error code that refuses the join.</returns>
    public (int Slot, string? Error) Join(LivePeer peer, string name, bool passwordAccepted)
    {
        lock (gate)
        {
            if (closed)
            {
                return (-1, RoomErrors.RoomClosed);
            }

            if (FindSeat(peer.UserId) is { } seat)
            {
                var replaced = seat.Peer;
                var wasLost = seat.LostAtMs is not null;
                seat.Peer = peer;
                seat.LostAtMs = null;
                PublishPeers();
                replaced?.Close(RoomCloseCodes.NotInRoom, RoomErrors.JoinedElsewhere);
                Welcome(peer, seat.Slot);
                if (wasLost)
                {
                    Tell(MemberEvents.Reconnected, seat, except: seat.Slot);
                }

                BroadcastState();
                return (seat.Slot, null);
            }

            if (!passwordAccepted)
            {
                var now = NowMs;
                wrongPasswords[peer.UserId] = wrongPasswords.TryGetValue(peer.UserId, out var tries) && now - tries.SinceMs < 60_000
                    ? (tries.Count + 1, tries.SinceMs)
                    : (1, now);
                return (-1, RoomErrors.WrongPassword);
            }

            if (racing)
            {
                return (-1, RoomErrors.RaceRunning);
            }

            var slot = Array.IndexOf(seats, null);
            if (slot < 0)
            {
                return (-1, RoomErrors.RoomFull);
            }

            var joined = new Seat(slot, peer.UserId, name, ++joins) { Peer = peer };
            seats[slot] = joined;
            if (hostSlot < 0)
            {
                hostSlot = slot;
            }

            PublishPeers();
            Welcome(peer, slot);
            Tell(MemberEvents.Joined, joined, except: slot);
            BroadcastState();
            return (slot, null);
        }
    }

    /// <summary>The channel of <paramref name="peer"/> is gone: the player keeps the seat for the grace time, their kart stopped.</summary>
    public void ConnectionLost(LivePeer peer)
    {
        lock (gate)
        {
            if (FindSeat(peer.UserId) is not { } seat || !ReferenceEquals(seat.Peer, peer))
            {
                return;
            }

            seat.Peer = null;
            seat.LostAtMs = NowMs;
            PublishPeers();
            Tell(MemberEvents.Disconnected, seat, except: seat.Slot);
            BroadcastState();
        }
    }

    /// <summary>The player leaves for good (by choice, or by joining elsewhere); true when they held a seat.</summary>
    public bool Leave(string userId, int closeCode, string closeReason)
    {
        lock (gate)
        {
            if (FindSeat(userId) is not { } seat)
            {
                return false;
            }

            RemoveSeat(seat, MemberEvents.Left);
            seat.Peer?.Close(closeCode, closeReason);
            return true;
        }
    }

    /// <summary>The host picks the level; null when done, else the error code.</summary>
    public string? SetLevel(LivePeer peer, int newLevel)
    {
        lock (gate)
        {
            if (HostCheck(peer) is { } refusal)
            {
                return refusal;
            }

            if (!RoomLimits.IsLevel(newLevel))
            {
                return RoomErrors.BadLevel;
            }

            level = newLevel;
            BroadcastState();
            return null;
        }
    }

    /// <summary>Removes whoever has been gone longer than the grace time and ends a race whose time is up.</summary>
    public void Sweep()
    {
        lock (gate)
        {
            var now = NowMs;
            foreach (var seat in seats)
            {
                if (seat is { LostAtMs: { } lostAt } && now - lostAt >= RoomLimits.ReconnectGraceMs)
                {
                    RemoveSeat(seat, MemberEvents.Removed);
                }
            }

            if (racing && RaceTimeIsUp(now))
            {
                EndRace();
            }
        }
    }

    /// <summary>Closes every channel of the room with <paramref name="code"/>; the server is stopping.</summary>
    public void CloseChannels(int code, string reason)
    {
        lock (gate)
        {
            foreach (var seat in seats)
            {
                seat?.Peer?.Close(code, reason);
            }
        }
    }

    /// <summary>The peer that holds <paramref name="slot"/> now, read without the lock (the relay's view).</summary>
    public bool IsCurrentPeer(int slot, LivePeer peer) => ReferenceEquals(peers[slot], peer);

    public bool Racing => racing;

    /// <summary>Sends a movement frame, as <paramref name="slot"/>'s player sent it, to everyone else in the room.</summary>
    public void Relay(int slot, byte[] frame)
    {
        var current = peers;
        for (var i = 0; i < current.Length; i++)
        {
            if (i != slot)
            {
                current[i]?.SendMovement(slot, frame);
            }
        }
    }

    public void Pong(LivePeer peer, long clientMs) => peer.SendControl(Encode(new PongMessage(clientMs, NowMs)));

    public static void Refuse(LivePeer peer, string code, string message) => peer.SendControl(Encode(new ErrorMessage(code, message)));

    private void RemoveSeat(Seat seat, string memberEvent)
    {
        seats[seat.Slot] = null;
        PublishPeers();
        DropPendingLine(seat.UserId);
        var empty = seats.All(other => other is null);
        if (empty)
        {
            closed = true;
            racing = false;
        }

        seatRemoved(this, seat.UserId);
        if (empty)
        {
            return;
        }

        Tell(memberEvent, seat, except: seat.Slot);

        if (hostSlot == seat.Slot)
        {
            // The room passes to whoever has been in it longest.
            var next = seats.Where(other => other is not null).MinBy(other => other!.Order)!;
            hostSlot = next.Slot;
            Tell(MemberEvents.Host, next, except: -1);
        }

        if (racing && EveryoneFinished())
        {
            EndRace();
        }

        BroadcastState();
    }

    private string? HostCheck(LivePeer peer)
    {
        if (FindSeat(peer.UserId) is not { } seat || !ReferenceEquals(seat.Peer, peer))
        {
            return RoomErrors.NotJoined;
        }

        if (seat.Slot != hostSlot)
        {
            return RoomErrors.NotHost;
        }

        return racing ? RoomErrors.WrongPhase : null;
    }

    private Seat? FindSeat(string userId) => Array.Find(seats, seat => seat is not null && seat.UserId == userId);

    private void PublishPeers() => peers = seats.Select(seat => seat?.Peer).ToArray();

    private RoomState State() => new(
        Id,
        level,
        Phase,
        hostSlot,
        Locked,
        race,
        racing ? seed : 0,
        racing ? startAtMs : null,
        seats.Where(seat => seat is not null)
            .Select(seat => new RoomMember(seat!.Slot, seat.UserId, seat.Name, seat.Peer is not null, racing && HasFinished(seat.UserId)))
            .ToArray());

    private void Welcome(LivePeer peer, int slot) => peer.SendControl(Encode(new WelcomeMessage(slot, State(), NowMs)));

    private void BroadcastState() => Broadcast(Encode(new RoomStateMessage(State())));

    private void Tell(string memberEvent, Seat about, int except)
    {
        var message = Encode(new MemberEventMessage(memberEvent, about.Slot, about.Name));
        foreach (var seat in seats)
        {
            if (seat is not null && seat.Slot != except)
            {
                seat.Peer?.SendControl(message);
            }
        }
    }

    private void Broadcast(byte[] message)
    {
        foreach (var seat in seats)
        {
            seat?.Peer?.SendControl(message);
        }
    }

    /// <summary>The name a room shows for a player: the account's display name, or a mark when it has none.</summary>
    public static string NameOf(string displayName) => string.IsNullOrWhiteSpace(displayName) ? "?" : displayName.Trim();

    internal static byte[] Encode(ServerMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, RoomJson.Of<ServerMessage>());

    public override string ToString() => $"{nameof(Room)}({Id})";

    private sealed class Seat(int slot, string userId, string name, long order)
    {
        public int Slot { get; } = slot;

        public string UserId { get; } = userId;

        public string Name { get; } = name;

        /// <summary>When the player took a seat in this room, for handing the host on.</summary>
        public long Order { get; } = order;

        public LivePeer? Peer { get; set; }

        /// <summary>When the connection was lost; null while connected.</summary>
        public long? LostAtMs { get; set; }
    }
}
