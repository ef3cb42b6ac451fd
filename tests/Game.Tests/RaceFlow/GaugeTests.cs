/*
 * Checks what RaceGauges shows the player: the last-lap banner, the wrong-way warning and the list
 * of the field on the finish panel. The banner and list tests use the trackless RaceFixture and
 * set the counters by hand, while the wrong-way tests load the real level 1, because they need a
 * road under the kart. Each test lets the countdown end first and then runs frames, so that the
 * gauges can react before their texts are read. The static scene flag is set to true before and
 * after each test.
 */
using Kartal.Game.Race;
using Kartal.Game.State;

namespace Kartal.Game.Tests.RaceFlow;

public sealed class GaugeTests : IDisposable
{
    public GaugeTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    [Fact]
    public void The_last_lap_banner_shows_once_when_the_last_lap_begins_and_then_goes()
    {
        var race = RaceFixture.Start(level: 2, laps: 3, aiCount: 2);
        var gauges = race.Engine.Scenes.FindComponents<RaceGauges>().Single();
        race.RunCountdown();
        var banner = gauges.txtSonTur!.SceneObject;

        race.Player.turCount = 2;
        race.Bed.Host.RunFrames(5);
        Assert.False(banner.ActiveSelf, "not on the second of three laps");

        race.Player.turCount = 3;
        race.Bed.Host.RunFrames(5);
        Assert.True(banner.ActiveSelf);
        // The half second on top of the banner's own duration leaves room for the frames already
        // run and for frame rounding.
        race.Bed.Host.RunSeconds(gauges.SonTurSuresi + 0.5);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void Driving_the_wrong_way_round_shows_the_warning_and_turning_back_clears_it()
    {
        var bed = new Support.GameTestBed();
        bed.Table.Add(1, "Bolum1", Kartal.Game.Content.Levels.RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var gauges = bed.Engine.Scenes.FindComponents<RaceGauges>().Single();
        Assert.True(bed.Host.RunUntil(() => race.isYaris, 6 * 60));
        var kart = race.bizimAraba!.Transform;
        var warning = gauges.txtYanlisYon!.SceneObject;

        bed.Host.RunSeconds(2);
        Assert.False(warning.ActiveSelf, "driving off the grid the right way");
        // A half turn about the vertical axis, made where the kart stands: only the heading
        // changes, so a warning that follows comes from the direction and not from a jump along
        // the track.
        kart.SetPositionAndRotation(kart.Position, kart.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI));
        bed.Host.RunSeconds(2.5);
        Assert.True(warning.ActiveSelf, "driving back toward the grid");
        kart.SetPositionAndRotation(kart.Position, kart.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI));
        bed.Host.RunSeconds(2.5);
        Assert.False(warning.ActiveSelf);
    }

    // Half a lap on, with the first waypoint never reached: the line from the last waypoint to the next one runs
    // the other way there, the road under the kart does not.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_wrong_way_sign_follows_the_road_under_the_kart_not_its_next_waypoint(bool turnedRound, bool warned)
    {
        var bed = new Support.GameTestBed();
        bed.Table.Add(1, "Bolum1", Kartal.Game.Content.Levels.RaceLevelScene.For(1));
        bed.Engine.Scenes.LoadNow("Bolum1");
        var race = bed.Engine.Scenes.FindComponents<GeriSayim>().Single();
        var gauges = bed.Engine.Scenes.FindComponents<RaceGauges>().Single();
        Assert.True(bed.Host.RunUntil(() => race.isYaris, 6 * 60));
        bed.Host.RunFrame();
        var track = Kartal.Game.Content.Levels.TrackGeometry.Of(Kartal.Game.Content.Levels.TrackPlanner.ForLevel(1));
        var (at, along) = track.At(track.Length * 0.5f);
        // Both the heading and the velocity below are built from this vector, so negating it turns
        // the kart round and also makes it roll backwards along the lap.
        if (turnedRound) along = -along;
        var kart = race.bizimAraba!;
        // Atan2 takes X first because a yaw of zero faces +Z: a road running along +X, (1, 0, 0),
        // gives a quarter turn.
        kart.Transform.SetPositionAndRotation(track.OnGround(at, 0.5f), System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(along.X, along.Z)));
        kart.KartBody!.Velocity = along * 5f;
        bed.Host.RunSeconds(1.5);
        // Confirms the premise of the test: the kart is still waiting for its first waypoint, so
        // the sign cannot owe its answer to waypoint progress.
        Assert.Equal(0, kart.CurrentNode);
        Assert.Equal(warned, gauges.txtYanlisYon!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(new[] { 12, 3, 3 }, 2)]
    [InlineData(new[] { 3, 3, 3 }, 1)]
    [InlineData(new[] { 12, 12, 11 }, 4)]
    public void The_finish_panel_lists_the_whole_field_with_the_player_at_its_place(int[] ai, int place)
    {
        var race = RaceFixture.Start(level: 5, aiCount: 3);
        var gauges = race.Engine.Scenes.FindComponents<RaceGauges>().Single();
        // Names go by computer kart index, as the expected list below assumes, and have to be in
        // place before the finish fills the panel.
        gauges.AiAdlari.AddRange(["Ayşe", "Mert", "Zeynep"]);
        race.RunCountdown();
        // The player has 10 waypoints, so computer karts with 10 or more come home first: 12, 12
        // and 11 put all three ahead and the player fourth.
        race.FinishPlayer(10, ai);
        race.Bed.Host.RunFrames(2);

        var lines = gauges.txtSiralamaBitis!.Text.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal($"{place}.  SEN", lines[place - 1]);
        // The computer karts in order of how far round they are: the furthest first.
        var others = lines.Where(l => !l.EndsWith("SEN", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 2)..]).ToList();
        // OrderByDescending is stable, so karts with equal waypoints are expected in index order:
        // 12, 3, 3 gives Ayşe, Mert, Zeynep.
        var expected = ai.Select((w, i) => (w, i)).OrderByDescending(x => x.w).Select(x => gauges.AiAdlari[x.i]).ToList();
        Assert.Equal(expected, others);
    }
}
