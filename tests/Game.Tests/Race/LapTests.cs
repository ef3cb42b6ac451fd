using System.Numerics;
using Kartal.Game.Race;
using Kartal.Platform.Core;

namespace Kartal.Game.Tests.Race;

public sealed class LapTests
{
    [Theory]
    [InlineData(0, 0, 4, false)] // the start: nothing reached yet
    [InlineData(1, 0, 4, true)]  // four waypoints: one since the last passage is enough
    [InlineData(5, 5, 4, false)]
    [InlineData(0, 0, 3, true)]  // three or fewer: every passage counts
    [InlineData(0, 0, 1, true)]
    [InlineData(16, 0, 20, false)]
    [InlineData(17, 0, 20, true)]
    public void A_passage_counts_when_all_but_three_waypoints_were_reached_since_the_last(int sayici, int sonSayi, int nodes, bool counts)
    {
        Assert.Equal(counts, LapRule.Counts(sayici, sonSayi, nodes));
    }

    private static Vector3[] FarWaypoints(int count) => [.. Enumerable.Range(0, count).Select(i => new Vector3(500 + i * 50, 0, 0))];

    private static void Build(Scene scene)
    {
        KartRig.Box(scene, LapRule.FinishLineName, new Vector3(0, 0, 10), new Vector3(20, 4, 1), trigger: true);
        KartRig.Box(scene, "Baska", new Vector3(0, 0, 30), new Vector3(20, 4, 1), trigger: true);
    }

    /// <summary>Runs the rig's kart from z = 5 through the finish line (z = 10), or from z = 25 through the other trigger.</summary>
    private static void Pass(KartRig rig, float from)
    {
        rig.Kart.Transform.Position = new Vector3(0, 0, from);
        rig.Body.Velocity = new Vector3(0, 0, 20);
        rig.Host.RunFrames(30);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void The_player_counts_laps_at_the_finish_line_only(int waypoints)
    {
        var (rig, kart) = KartRig.Player(FarWaypoints(waypoints), Build);
        rig.Host.RunFrame();
        Pass(rig, 5);
        Assert.Equal(waypoints <= 3 ? 2 : 1, kart.turCount); // the start passage counts only on a tiny loop
        kart.sayici = 1;
        Pass(rig, 5);
        Assert.Equal(waypoints <= 3 ? 3 : 2, kart.turCount);
        Assert.Equal(1, kart.SonSayi);
        kart.sayici = 2;
        Pass(rig, 25); // another trigger: nothing changes
        Assert.Equal(waypoints <= 3 ? 3 : 2, kart.turCount);
        Assert.Equal(1, kart.SonSayi);
    }

    [Fact]
    public void A_computer_kart_counts_laps_by_the_same_rule()
    {
        var (rig, kart) = KartRig.Computer(FarWaypoints(4), Build);
        rig.Host.RunFrame();
        Pass(rig, 5);
        Assert.Equal(1, kart.turCount);
        kart.sayici = 1;
        Pass(rig, 5);
        Assert.Equal(2, kart.turCount);
        Pass(rig, 25);
        Assert.Equal(2, kart.turCount);
    }

    /// <summary>Runs the rig's kart backwards through the finish line, from z = 15 to z = 5.</summary>
    private static void Back(KartRig rig)
    {
        rig.Kart.Transform.Position = new Vector3(0, 0, 15);
        rig.Body.Velocity = new Vector3(0, 0, -20);
        rig.Host.RunFrames(30);
    }

    // A track of 8 waypoints: a lap needs 5 since the last counted one. Each step: the waypoints reached by then,
    // then a pass forward (F) or backward (B); then the lap and the reference the kart ends with.
    [Theory]
    [InlineData("start", new[] { 0 }, "F", 1, 0)]
    [InlineData("a lap", new[] { 0, 6 }, "FF", 2, 6)]
    [InlineData("back over the line keeps the reference", new[] { 6, 6, 6 }, "FBF", 2, 6)]
    [InlineData("a lap missed and made good", new[] { 3, 3, 6 }, "FBF", 2, 6)]
    [InlineData("a wrong-way lap counts nothing", new[] { 6, 6 }, "BB", 1, 0)]
    [InlineData("back and forth after a lap", new[] { 6, 6, 6, 7 }, "FBFB", 2, 6)]
    public void Only_a_forward_crossing_counts_and_only_a_counted_lap_moves_the_reference(string why, int[] reached, string passes, int lap, int reference)
    {
        var (rig, kart) = KartRig.Player(FarWaypoints(8), Build);
        rig.Host.RunFrame();
        for (int i = 0; i < passes.Length; i++)
        {
            kart.sayici = reached[i];
            if (passes[i] == 'F') Pass(rig, 5);
            else Back(rig);
        }
        Assert.True(lap == kart.turCount, why);
        Assert.Equal(reference, kart.SonSayi);
    }

    [Fact]
    public void A_counted_lap_keeps_the_time_the_karts_middle_crossed_the_line()
    {
        var (rig, kart) = KartRig.Computer(FarWaypoints(4), Build);
        rig.Host.RunFrame();
        kart.sayici = 2;
        double before = rig.Engine.Time.Time;
        Pass(rig, 5);
        Assert.Equal(2, kart.LastLap.Lap);
        // From z = 5 at 20 m/s the middle reaches the line (z = 10) a quarter second on.
        Assert.InRange(kart.LastLap.Time - before, 0.24, 0.26);
    }

    // Two karts in the same physics step: the one with less of the way still to go crossed first, whichever the
    // frame; a kart whose middle is already past the line came from the other side.
    [Theory]
    [InlineData(-1.2f, 20f, 1.0, CrossingKind.Lap, 1.06)]
    [InlineData(-1.5f, 20f, 1.0, CrossingKind.Lap, 1.075)]
    [InlineData(-1.5f, 30f, 1.0, CrossingKind.Lap, 1.05)]
    [InlineData(0.4f, -20f, 1.0, CrossingKind.Backward, 1.0)]
    [InlineData(-1.5f, 0f, 1.0, CrossingKind.Lap, 1.0)] // pushed in sideways: no speed across, the step's time
    public void The_crossing_time_is_worked_out_from_the_way_to_go_and_the_speed(float side, float speed, double step, CrossingKind kind, double time)
    {
        var crossing = LapRule.Cross(Vector3.Zero, Vector3.UnitZ, new Vector3(3f, 0f, side), new Vector3(0f, 0f, speed), step, 10, 0, 8);
        Assert.Equal(kind, crossing.Kind);
        Assert.Equal(time, crossing.Time, 6);
    }
}
