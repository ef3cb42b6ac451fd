/*
 * Checks how RaceStandings orders karts from their RaceProgress. A test sizes the field with
 * Resize, fills the slots with Set, calls Update and only then reads PlayerPlace, which counts
 * from 1, and Order, which holds slot numbers with the leader first. Slot 0 is the player.
 */
using Kartal.Game.Race;

namespace Kartal.Game.Tests.Race;

public sealed class StandingsTests
{
    // Player first, then the computer karts: laps, waypoints, metres to the next waypoint, finish time (or -1).
    [Theory]
    [InlineData("more waypoints on the same lap", new[] { 2, 20, 5, -1 }, new[] { 2, 18, 1, -1 }, 1)]
    [InlineData("a ramming run: more waypoints, a lap fewer", new[] { 2, 20, 5, -1 }, new[] { 1, 40, 1, -1 }, 1)]
    [InlineData("the same waypoint, nearer the next", new[] { 2, 20, 3, -1 }, new[] { 2, 20, 9, -1 }, 1)]
    [InlineData("the same waypoint, further from the next", new[] { 2, 20, 9, -1 }, new[] { 2, 20, 3, -1 }, 2)]
    [InlineData("home beats still racing", new[] { 4, 30, 0, 100 }, new[] { 3, 40, 0, -1 }, 1)]
    [InlineData("nothing tells them apart: the computer kart", new[] { 1, 0, 0, -1 }, new[] { 1, 0, 0, -1 }, 2)]
    public void The_place_goes_by_laps_then_waypoints_then_the_way_to_the_next(string why, int[] player, int[] ai, int place)
    {
        var standings = new RaceStandings();
        standings.Resize(2);
        standings.Set(0, Progress(player));
        standings.Set(1, Progress(ai));
        standings.Update();
        Assert.True(place == standings.PlayerPlace, why);
        // Place 1 means slot 0 leads; otherwise the only other kart, slot 1, must.
        Assert.Equal(place == 1 ? 0 : 1, standings.Order[0]);
    }

    [Fact]
    public void A_photo_finish_goes_to_the_earlier_crossing_and_the_order_holds_the_whole_field()
    {
        var standings = new RaceStandings();
        standings.Resize(4);
        // Slots 0 and 1 differ in finish time alone, so the 8 ms must decide between them. Slot 3
        // has no finish time and comes last.
        standings.Set(0, new RaceProgress(4, 30, 0f, 95.004));
        standings.Set(1, new RaceProgress(4, 30, 0f, 95.012)); // 8 ms behind the player
        standings.Set(2, new RaceProgress(4, 31, 0f, 94.990)); // 14 ms ahead
        standings.Set(3, new RaceProgress(3, 29, 4f, null));
        standings.Update();
        Assert.Equal(2, standings.PlayerPlace);
        Assert.Equal([2, 0, 1, 3], standings.Order.ToArray());
    }

    /// <summary>
    /// Needs four numbers; a negative finish time stands for a kart still racing and becomes null.
    /// </summary>
    private static RaceProgress Progress(int[] p) => new(p[0], p[1], p[2], p[3] < 0 ? null : p[3]);
}
