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
}
