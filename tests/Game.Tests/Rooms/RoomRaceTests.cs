using System.Numerics;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.Race.Rooms;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Physics;

namespace Kartal.Game.Tests.Rooms;

/// <summary>
/// A room's race of level 1 on the headless host, through a fake link: three members (the player in slot 2), so
/// three computer karts fill the field to six; the host in slot 0 drives straight ahead in its messages, the member in
/// slot 5 never sends. The race bot drives the player's kart to the finish.
/// </summary>
public sealed class RoomRaceTests : IDisposable
{
    private const int Level = 1;
    private readonly GameTestBed _bed = new();
    private readonly FakeRaceLink _link;
    private readonly RoomRaceStart _start;

    public RoomRaceTests()
    {
        var engine = _bed.Engine;
        _link = new FakeRaceLink(() => (long)Math.Round(engine.Time.RealTime * 1000));
        _start = new RoomRaceStart(Level, 4242, [new RoomRacer(5, "Misafir", 5, 4), new RoomRacer(0, "Ev sahibi", 3, 2), new RoomRacer(2, "Biz")],
            OwnSlot: 2, _link.ServerNowMs + 1500, _link);
    }

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    private (GeriSayim Race, RoomRace Room) Load(RoomRaceStart? start = null)
    {
        RoomRaceSession.Begin(_bed.Engine, start ?? _start);
        _bed.Table.Add(Level, "Bolum" + Level, RaceLevelScene.For(Level));
        _bed.Engine.Scenes.LoadNow("Bolum" + Level);
        var race = _bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });
        return (race, _bed.Engine.Scenes.FindComponents<RoomRace>().Single());
    }

    [Fact]
    public void The_field_is_the_room_filled_with_computer_karts_and_the_others_touch_nothing()
    {
        var (race, room) = Load();
        Assert.Equal(3, race.CarEngine.Length);
        Assert.Equal(new RaceGrid(3, 4), race.Setup!.Grid);
        Assert.Equal(4242, race.Setup.Seed);
        Assert.Equal(new[] { 0, 5 }, room.Others.Select(k => k.Slot));
        Assert.All(room.Others, k => Assert.Null(k.SceneObject.GetComponentInChildren<Collider>()));
        Assert.All(room.Others, k => Assert.Null(k.SceneObject.GetComponentInChildren<RigidBody>()));
        // Each on a grid place of its own, none on the player's.
        var places = room.Others.Select(k => k.Transform.Position).Append(race.bizimAraba!.Transform.Position).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
    }

    [Theory]
    [InlineData("btnReload", false)] // no restart in a room
    [InlineData("btnReklam", false)] // no rewarded video while the others drive on
    [InlineData("btnReloadBitis", true)] // the finish panel's way back to the room
    public void A_room_race_offers_only_what_has_a_meaning_in_a_room(string button, bool offered)
    {
        Load();
        var found = _bed.Engine.Scenes.ActiveScene.Objects.SingleOrDefault(o => o.Name == button); // hidden ones too
        Assert.NotNull(found);
        Assert.Equal(offered, found.ActiveSelf);
    }

    [Fact]
    public void A_start_instant_that_never_comes_by_the_clock_does_not_hold_the_race_for_ever()
    {
        var (race, room) = Load(_start with { CountdownAtMs = _link.ServerNowMs + 3_600_000 });
        _bed.Host.RunSeconds(RoomRace.MaxHoldSeconds - 1);
        Assert.True(room.Waiting);
        Assert.True(_bed.Host.RunUntil(() => race.KartlarBirakildi, 10 * 60));
        Assert.Contains(_bed.Engine.Log.Entries, e => e.Message.Contains("the race begins now", StringComparison.Ordinal));
    }

    [Fact]
    public void The_race_waits_for_the_start_instant_draws_the_others_sends_its_own_and_hands_in_a_record_that_replays_alone()
    {
        var (race, room) = Load();
        var engine = _bed.Engine;
        var host = room.Others.Single(k => k.Slot == 0);
        var quiet = room.Others.Single(k => k.Slot == 5);
        var (hostFrom, hostAhead, quietAt) = (host.Transform.Position, host.Transform.Forward, quiet.Transform.Position);
        Vector3 HostAt(long ms) => hostFrom + hostAhead * (8f * ms / 1000f);

        // Held: the game stands still until the start instant, and nothing is sent.
        double frozen = engine.Time.Time;
        Assert.True(_bed.Host.RunUntil(() => _link.ServerNowMs >= _start.CountdownAtMs - 20, 200));
        Assert.Equal(frozen, engine.Time.Time);
        Assert.True(room.Waiting);
        Assert.Empty(_link.Sent);
        Assert.True(room.txtOdaDurum!.SceneObject.ActiveSelf);

        // The host's messages arrive as they are made, from the start instant on.
        long nextHostMs = 0;
        var hostTurn = host.Transform.Rotation;
        void FeedHost()
        {
            for (; nextHostMs <= room.RaceClockMs; nextHostMs += 40)
                _link.Incoming.Enqueue(new RemoteMove(0, new KartMove((int)nextHostMs, HostAt(nextHostMs), hostTurn, 8f)));
        }

        // The countdown begins at the instant: the karts go four seconds later by the server's clock.
        for (int i = 0; i < 6 * 60 && !race.KartlarBirakildi; i++)
        {
            FeedHost();
            _bed.Host.RunFrame();
        }
        Assert.True(race.KartlarBirakildi);
        Assert.InRange(room.RaceClockMs, 4000, 4000 + 60);

        // Its kart is drawn 100 ms behind, between two of its messages.
        for (int i = 0; i < 60; i++)
        {
            FeedHost();
            _bed.Host.RunFrame();
        }
        Assert.Equal(MoveSampleKind.Interpolated, host.Drawn.Kind);
        Assert.True(Vector3.Distance(HostAt(room.RaceClockMs - RemoteKart.DrawDelayMs), host.Transform.Position) < 0.2f);
        Assert.Equal(quietAt, quiet.Transform.Position);

        Assert.False(room.txtOdaDurum.SceneObject.ActiveSelf);

        // The host stops sending: carried on for a quarter of a second, then still.
        _bed.Host.RunFrames(30);
        Assert.Equal(MoveSampleKind.Held, host.Drawn.Kind);
        Assert.True(Vector3.Distance(HostAt(nextHostMs - 40 + MoveBuffer.ExtrapolateMs), host.Transform.Position) < 0.01f);

        // The player's own link goes down for a while: the race says so and goes on.
        _link.Connected = false;
        _bed.Host.RunFrame();
        Assert.Equal("Odayla bağlantı koptu, yeniden deneniyor…", room.txtOdaDurum.Text);
        Assert.True(room.txtOdaDurum.SceneObject.ActiveSelf);
        _link.Connected = true;
        _bed.Host.RunFrame();
        Assert.False(room.txtOdaDurum.SceneObject.ActiveSelf);

        // The pause panel opens over a room's race without stopping it.
        double before = engine.Time.Time;
        race.btnPause_Clicked();
        _bed.Host.RunFrames(10);
        Assert.True(engine.Time.Time > before);
        Assert.True(race.bizimAraba!.Enabled);
        race.btnPlay_Clicked();

        // The finish: the record is handed in (the first try fails), the room pays, not the race.
        _link.FailingSubmits = 1;
        room.RetryDelay = TimeSpan.Zero;
        Assert.True(_bed.Host.RunUntil(() => _link.Submitted.Count > 0, BotRace.MaxFrames));
        Assert.True(room.RecordHandedIn);
        Assert.Equal("-", race.txtOdulBitis!.Text);
        Assert.Contains(engine.Log.Entries, e => e.Message.Contains("could not be handed to the room (try 1", StringComparison.Ordinal));

        // Its own movement went out at 25 a second on the server's clock, in order.
        var sent = _link.Sent;
        Assert.Equal(sent.OrderBy(m => m.RaceTimeMs).Select(m => m.RaceTimeMs), sent.Select(m => m.RaceTimeMs));
        double perSecond = (sent.Count - 1) / ((sent[^1].RaceTimeMs - sent[0].RaceTimeMs) / 1000.0);
        Assert.InRange(perSecond, 24.5, 25.5);

        // The record alone gives the same race again: the others were drawn and never touched it.
        var record = RaceRecordCodec.Read(_link.Submitted[0]);
        Assert.Equal(new RaceGrid(3, 4), record.Setup.Grid);
        Assert.Contains(record.Frames, f => f.Paused);
        var replayed = RaceReplay.Run(record, RaceLevelScene.For(record.Setup.Level));
        Assert.True(replayed.Outcome == record.Outcome, $"recorded {record.Outcome}\nreplayed {replayed.Outcome}");

        // The room's result, once the server gives it.
        _link.Result = new RoomRaceResult([new RoomRaceResultRow(0, 5, "Misafir", null), new RoomRaceResultRow(2, 2, "Biz", 85.25, 2500, 3), new RoomRaceResultRow(1, 0, "Ev sahibi", 80.5, 5000, 5)]);
        _bed.Host.RunFrame();
        Assert.Equal($"1. Ev sahibi   {RaceTimeText.Saat(80.5f)}\n2. Biz   {RaceTimeText.Saat(85.25f)}\n-  Misafir   -", room.txtOdaSonucu!.Text);
        Assert.Equal(("2", "2500", "3"), (race.txtPosBitis!.Text, race.txtOdulBitis.Text, race.txtGainedPoint!.Text));

        // Sent again as the last member's record is checked: shown again.
        _link.Result = new RoomRaceResult([new RoomRaceResultRow(1, 0, "Ev sahibi", 80.5, 5000, 5), new RoomRaceResultRow(2, 5, "Misafir", 84, 2500, 3), new RoomRaceResultRow(3, 2, "Biz", 85.25, 1666, 2)]);
        _bed.Host.RunFrame();
        Assert.EndsWith($"3. Biz   {RaceTimeText.Saat(85.25f)}", room.txtOdaSonucu.Text);
        Assert.Equal("3", race.txtPosBitis.Text);
    }
}
