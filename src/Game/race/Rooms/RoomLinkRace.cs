using Kartal.Cloud.Rooms;
using Kartal.Contract;
using Kartal.Game.State;
using CloudResult = Kartal.Cloud.Rooms.RoomResult;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// The room client's live link as the race sees it: the server's clock, the movement out and in (turns as the wire
/// carries them, Euler degrees), the record handed in and the room's result. Polled on the frame thread; the link
/// itself works on workers of its own and never blocks.
/// </summary>
public sealed class RoomLinkRace(IRoomLink link, int level) : IRoomRaceLink
{
    private readonly List<RemoteMovement> _arrived = new(64);
    private int _next;
    private CloudResult? _resultFrom;
    private RoomRaceResult? _result;

    public IRoomLink Link { get; } = link;

    public long ServerNowMs => (long)Math.Round(Link.Clock.ServerNowMs);

    public bool Connected => Link.Status == RoomLinkStatus.Connected;

    public void SendMove(in KartMove move) =>
        Link.SendMovement(new MovementSample(move.RaceTimeMs, move.Position, KartEuler.ToDegrees(move.Rotation), move.Speed));

    public bool TryReceiveMove(out RemoteMove move)
    {
        if (_next >= _arrived.Count)
        {
            _arrived.Clear();
            _next = 0;
            Link.TakeMovements(_arrived);
        }
        if (_next >= _arrived.Count)
        {
            move = default;
            return false;
        }
        var (slot, sample) = (_arrived[_next].Slot, _arrived[_next].Sample);
        _next++;
        move = new RemoteMove(slot, new KartMove(sample.RaceTimeMs, sample.Position, KartEuler.FromDegrees(sample.Rotation), sample.Speed));
        return true;
    }

    public Task SubmitRecordAsync(byte[] record, CancellationToken cancellation) => Link.SubmitRecordAsync(record, cancellation);

    public RoomRaceResult? Result
    {
        get
        {
            var from = Link.Result;
            if (!ReferenceEquals(from, _resultFrom))
            {
                _resultFrom = from;
                _result = from is null ? null : new RoomRaceResult([.. from.Placings.Select(p => Row(p, from.Final))]);
            }
            return _result;
        }
    }

    // A time the server could not check is shown too (it ranks such lines after the checked ones); a refused record or
    // none has no time. The final result pays every checked line by its place in the room, by the quick race's rule.
    private RoomRaceResultRow Row(RoomPlacing p, bool final)
    {
        double? time = p.Status is PlacingStatus.Checked or PlacingStatus.Unchecked && p.TimeMs is long ms ? ms / 1000.0 : null;
        if (!final || p.Status != PlacingStatus.Checked) return new RoomRaceResultRow(p.Place ?? 0, p.Slot, p.Name, time);
        var (money, points) = RaceReward.Of(p.Place ?? 0, level, levelRace: false);
        return new RoomRaceResultRow(p.Place ?? 0, p.Slot, p.Name, time, money, points);
    }

    /// <summary>
    /// The race the link's room has started, for <see cref="RoomRaceSession.Begin"/>; null while the room has no
    /// start instant. The wire does not carry the others' karts: each is drawn as model 1 in a paint of its slot.
    /// </summary>
    public static RoomRaceStart? StartOf(IRoomLink link, int? returnSceneIndex)
    {
        if (link.State is not { StartAtServerMs: long at } state || link.OwnSlot < 0) return null;
        var racers = state.Members.Select(m => new RoomRacer(m.Slot, m.Name, 1, 1 + m.Slot % 5)).ToList();
        if (racers.All(r => r.Slot != link.OwnSlot)) return null;
        return new RoomRaceStart(state.Level, state.Seed, racers, link.OwnSlot, at, new RoomLinkRace(link, state.Level))
        {
            ReturnSceneIndex = returnSceneIndex,
            Leave = () => DbManager.Instance?.OdaDinleyiciKapat(),
        };
    }
}
