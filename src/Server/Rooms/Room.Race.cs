using Kartal.Contract.Rooms;

namespace Kartal.Server.Rooms;

/// <summary>A room's race: the start, the result lines as the records come in, and the end that takes the room back to its lobby.</summary>
public sealed partial class Room
{
    // This race's lines by player: one per player seated at the start; a line with no record goes when its player does.
    private readonly Dictionary<string, Line> lines = new(StringComparer.Ordinal);
    private long? firstFinishMs;

    // The slots of the players in the race at its start: they set every record's grid.
    private int[] raceSlots = [];

    /// <summary>What a player's record must match to be this room's race: its level, its seed, and the player's field.</summary>
    public sealed record RaceSetup(int Race, int Level, int Seed, int ComputerKarts, int PlayerPlace);

    /// <summary>The host starts: a new seed, the start instant ahead in the server's clock, and every seated player in the race.</summary>
    public string? Start(LivePeer peer)
    {
        lock (gate)
        {
            if (HostCheck(peer) is { } refusal)
            {
                return refusal;
            }

            race++;
            seed = Random.Shared.Next();
            startAtMs = NowMs + RoomLimits.StartLeadMs;
            firstFinishMs = null;
            lines.Clear();
            foreach (var seat in seats)
            {
                if (seat is not null)
                {
                    lines[seat.UserId] = new Line(seat.Slot, seat.UserId, seat.Name, null, ResultStatus.Pending, null);
                }
            }

            raceSlots = lines.Values.Select(each => each.Slot).Order().ToArray();
            racing = true;
            BroadcastState();
            return null;
        }
    }

    /// <summary>
    /// The race a player's record must belong to, before it is checked: null and the answer to give when there is
    /// nothing to check (no race, not in it, or a line that already stands, which is given again).
    /// </summary>
    public (RaceSetup? Setup, ResultEntry? Standing, string? Error) BeginResult(string userId)
    {
        lock (gate)
        {
            if (!racing)
            {
                return (null, null, RoomErrors.WrongPhase);
            }

            if (!lines.TryGetValue(userId, out var line))
            {
                return (null, null, RoomErrors.NotJoined);
            }

            if (line.Status is ResultStatus.Checked or ResultStatus.Unchecked)
            {
                return (null, Ranked(final: false).Entries.First(entry => entry.UserId == userId), null);
            }

            var slots = raceSlots;
            return (new RaceSetup(race, level, seed, RaceGridRule.ComputerKarts(slots.Length), RaceGridRule.PlayerPlace(slots, line.Slot)), null, null);
        }
    }

    /// <summary>Takes a checked record's line into the race it was begun for and tells everyone the standings.</summary>
    public (ResultEntry? Entry, string? Error) AcceptResult(string userId, RaceSetup setup, long? timeMs, string status, string? reason, Races.VerifiedRace? verified = null)
    {
        lock (gate)
        {
            if (!racing || race != setup.Race)
            {
                return (null, RoomErrors.WrongPhase);
            }

            if (!lines.TryGetValue(userId, out var line))
            {
                return (null, RoomErrors.NotJoined);
            }

            if (line.Status is not (ResultStatus.Checked or ResultStatus.Unchecked))
            {
                lines[userId] = line with { TimeMs = timeMs, Status = status, Reason = reason, Race = status == ResultStatus.Checked ? verified : null };
                if (status is ResultStatus.Checked or ResultStatus.Unchecked)
                {
                    firstFinishMs ??= NowMs;
                }
            }

            var standings = Ranked(final: false);
            var entry = standings.Entries.First(each => each.UserId == userId);
            if (EveryoneFinished())
            {
                EndRace();
            }
            else
            {
                Broadcast(Encode(new ResultMessage(standings)));
                BroadcastState();
            }

            return (entry, null);
        }
    }

    private bool HasFinished(string userId) => lines.TryGetValue(userId, out var line) && line.Status != ResultStatus.Pending;

    /// <summary>Every player still seated has sent a record (one refused counts: they are done).</summary>
    private bool EveryoneFinished() => seats.All(seat => seat is null || HasFinished(seat.UserId));

    private bool RaceTimeIsUp(long now) =>
        (firstFinishMs is { } first && now - first >= RoomLimits.FinishWindowMs)
        || (startAtMs is { } start && now - start >= RoomLimits.MaxRaceMs);

    private void DropPendingLine(string userId)
    {
        if (lines.TryGetValue(userId, out var line) && line.Status == ResultStatus.Pending)
        {
            lines.Remove(userId);
        }
    }

    /// <summary>The race is over for the room: the final result to all, and the room back in its lobby.</summary>
    private void EndRace()
    {
        var result = Ranked(final: true);
        var payouts = result.Entries
            .Where(entry => entry.Place is not null && lines.GetValueOrDefault(entry.UserId)?.Race is not null)
            .Select(entry => new RoomPayments.Payout(entry.UserId, lines[entry.UserId].Race!, entry.Place!.Value))
            .ToList();
        if (payouts.Count > 0)
        {
            raceEnded(this, payouts);
        }

        racing = false;
        startAtMs = null;
        firstFinishMs = null;
        lines.Clear();
        Broadcast(Encode(new ResultMessage(result)));
        BroadcastState();
    }

    private RoomResult Ranked(bool final) => new(race, final, RoomRanking.Rank(lines.Values, final));

    internal sealed record Line(int Slot, string UserId, string Name, long? TimeMs, string Status, string? Reason, Races.VerifiedRace? Race = null);
}
