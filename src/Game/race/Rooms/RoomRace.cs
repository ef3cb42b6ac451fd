using System.Globalization;
using System.Text;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Race.Rooms;

/// <summary>
/// A room's race, beside the race manager of the level: it holds the race (the game paused) until the server's clock
/// reaches the room's start instant, so the countdown begins at the same moment for every member; it sends the
/// player's movement at <see cref="SendsPerSecond"/>, draws the other members' karts from theirs, hands the record
/// to the room at the finish and shows the room's result once the server gives it. It never touches the player's
/// kart or the physics: the player's race is recorded and replays like any other.
/// </summary>
public sealed class RoomRace : Component
{
    public const int SendsPerSecond = 25;

    /// <summary>Movement messages taken from the link in one frame at most; the rest wait for the next.</summary>
    public const int MaxMovesPerFrame = 512;

    /// <summary>Tries to hand the record in before the race says it could not.</summary>
    public const int SubmitTries = 3;

    private const int SendEveryMs = 1000 / SendsPerSecond;

    /// <summary>
    /// The longest the race waits for the start instant, in seconds of real time: the server starts a race a few
    /// seconds ahead, so a wait this long is a clock gone wrong, and the race begins rather than wait for ever.
    /// </summary>
    public const double MaxHoldSeconds = 30;

    private double _heldSince;

    private readonly Dictionary<int, RemoteKart> _bySlot = [];
    private long? _lastSentMs;
    private bool _waiting;
    private RoomRaceResult? _shownResult;

    public RoomRaceStart? Start { get; set; }

    public GeriSayim? Race { get; set; }

    public RaceRecorder? Recorder { get; set; }

    /// <summary>The wait before the second try of a hand-in; each later try waits this much longer.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The other members' karts, made on their grid places by the level's builder.</summary>
    public List<RemoteKart> Others { get; } = [];

    /// <summary>A line over the race: waiting for the room's start, or the link to the room lost for now.</summary>
    public Label? txtOdaDurum { get; set; }

    /// <summary>The room result's lines on the finish panel.</summary>
    public Label? txtOdaSonucu { get; set; }

    /// <summary>Messages sent, for the figures.</summary>
    public int MovesSent { get; private set; }

    /// <summary>Messages taken from the link, whether or not a kart kept them.</summary>
    public int MovesReceived { get; private set; }

    /// <summary>The record handed to the room, once it was accepted.</summary>
    public bool RecordHandedIn { get; private set; }

    /// <summary>The hand-in of the record, once the race is over (for a test to wait on).</summary>
    public Task? Submission { get; private set; }

    /// <summary>
    /// Raised at the end of every frame of the race with the server's clock (since the start instant) the frame's
    /// movement belongs to: a measurement reads the player's kart and the drawn ones here.
    /// </summary>
    public event Action<long>? Framed;

    /// <summary>The race is held until the room's start instant.</summary>
    public bool Waiting => _waiting;

    /// <summary>The server's clock since the room's start instant, in milliseconds.</summary>
    public long RaceClockMs => Start is { } s ? s.Link.ServerNowMs - s.CountdownAtMs : 0;

    protected override void OnCreate()
    {
        if (Start is null || Race is null) return;
        foreach (var kart in Others)
        {
            _bySlot[kart.Slot] = kart;
            kart.RaceClockMs = () => RaceClockMs;
        }
        if (Recorder is not null) Recorder.Recorded += HandIn;
        // The game stands still until the start instant: the countdown's waits are game time, and the paused frames
        // are part of the record, so a replay waits the same frames.
        _waiting = true;
        _heldSince = Time.RealTime;
        Time.TimeScale = 0f;
        Log.Info($"Room race of level {Start.Level} with {Start.Racers.Count} members; the countdown begins in {Start.CountdownAtMs - Start.Link.ServerNowMs} ms.");
        if (txtOdaSonucu is not null) txtOdaSonucu.Text = "Sonuç bekleniyor…";
    }

    protected override void OnDestroyed()
    {
        if (Recorder is not null) Recorder.Recorded -= HandIn;
    }

    protected override void OnFrame()
    {
        if (Start is not { } start || Race is null) return;
        var link = start.Link;
        long now = RaceClockMs;
        if (_waiting && (now >= 0 || Time.RealTime - _heldSince > MaxHoldSeconds))
        {
            if (now < 0) Log.Warning($"The room's start instant is still {-now} ms away by the server's clock after {MaxHoldSeconds} s of waiting; the race begins now.");
            _waiting = false;
            Time.TimeScale = 1f;
        }

        for (int i = 0; i < MaxMovesPerFrame && link.TryReceiveMove(out var move); i++)
        {
            MovesReceived++;
            if (_bySlot.TryGetValue(move.Slot, out var kart)) kart.Receive(move.Move);
        }

        if (!_waiting && Race.bizimAraba is { } own && (_lastSentMs is not long last || now - last >= SendEveryMs) && now <= int.MaxValue)
        {
            // On the send clock's own beat, so a slow frame does not shift every later message.
            _lastSentMs = _lastSentMs is long before ? Math.Max(before + SendEveryMs, now - SendEveryMs) : now;
            float speed = own.KartBody?.LocalVelocity.Z ?? 0f;
            link.SendMove(new KartMove((int)now, own.Transform.Position, own.Transform.Rotation, speed));
            MovesSent++;
        }

        if (!_waiting) Framed?.Invoke(now);
        ShowState(link);

        // The server sends the result again as more records are checked, and a last time when the race is over.
        if (link.Result is { } result && !ReferenceEquals(result, _shownResult))
        {
            _shownResult = result;
            ShowResult(result);
        }
    }

    private string? _stateShown;

    private void ShowState(IRoomRaceLink link)
    {
        string? state = _waiting ? "Diğer oyuncular bekleniyor…" : link.Connected ? null : "Odayla bağlantı koptu, yeniden deneniyor…";
        if (txtOdaDurum is null || state == _stateShown) return;
        _stateShown = state;
        txtOdaDurum.SceneObject.SetActive(state is not null);
        if (state is not null) txtOdaDurum.Text = state;
    }

    private void HandIn(RaceRecord record)
    {
        if (Start is not { } start) return;
        Submission = HandInAsync(start.Link, RaceRecordCodec.Write(record));
    }

    // Runs on the frame thread between its waits; a lost connection gets a few tries before the race says so.
    private async Task HandInAsync(IRoomRaceLink link, byte[] bytes)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await link.SubmitRecordAsync(bytes, CancellationToken.None);
                RecordHandedIn = true;
                Log.Info($"The race's record ({bytes.Length} bytes) was handed to the room.");
                return;
            }
            catch (Exception ex) when (attempt < SubmitTries)
            {
                Log.Warning($"The race's record could not be handed to the room (try {attempt} of {SubmitTries}): {ex.Message}");
                await Task.Delay(RetryDelay * attempt);
            }
            catch (Exception ex)
            {
                Log.Error($"The race's record could not be handed to the room: {ex.Message}");
                if (!IsDestroyed && txtOdaSonucu is not null && _shownResult is null) txtOdaSonucu.Text = "Sonuç gönderilemedi";
                return;
            }
        }
    }

    private void ShowResult(RoomRaceResult result)
    {
        if (txtOdaSonucu is not null) txtOdaSonucu.Text = ResultText(result);
        if (Start is null || Race is null) return;
        var own = result.Rows.FirstOrDefault(r => r.Slot == Start.OwnSlot);
        if (own is null) return;
        var invariant = CultureInfo.InvariantCulture;
        if (Race.txtPosBitis is not null) Race.txtPosBitis.Text = own.Place > 0 ? own.Place.ToString(invariant) : "-";
        // What the room paid, when the server says; otherwise the panel keeps its dashes.
        if (own.Reward is int reward && Race.txtOdulBitis is not null) Race.txtOdulBitis.Text = reward.ToString(invariant);
        if (own.Points is not int points) return;
        if (Race.txtGainedPoint is not null) Race.txtGainedPoint.Text = points.ToString(invariant);
        int total = (Race.dbManager?.userData?.GenelPuan ?? 0) + points;
        if (Race.txtTotalPoint is not null) Race.txtTotalPoint.Text = total.ToString(invariant);
    }

    /// <summary>One line a member: the place, the name, the checked time (a dash without one).</summary>
    public static string ResultText(RoomRaceResult result)
    {
        var text = new StringBuilder();
        foreach (var row in result.Rows.OrderBy(r => r.Place <= 0).ThenBy(r => r.Place))
        {
            if (text.Length > 0) text.Append('\n');
            if (row.Place > 0) text.Append(row.Place.ToString(CultureInfo.InvariantCulture)).Append(". ");
            else text.Append("-  ");
            text.Append(row.Name).Append("   ");
            text.Append(row.TimeSeconds is double t ? RaceTimeText.Saat((float)t) : "-");
        }
        return text.ToString();
    }
}
