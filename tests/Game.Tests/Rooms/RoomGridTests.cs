/*
 * Checks how RoomGrid turns a room's members into a race grid, and that the grid survives being
 * written to a race record and read back. A grid is the number of computer karts and the player's
 * place, counted from 0 on a field of six.
 */
using Kartal.Game.Race.Rooms;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Replays;

namespace Kartal.Game.Tests.Rooms;

public sealed class RoomGridTests
{
    /// <summary>
    /// Does not check that own is among the slots, so the refusal test can build faulty starts with
    /// it.
    /// </summary>
    private static RoomRaceStart Start(int own, params int[] slots) =>
        new(1, 7, [.. slots.Select(s => new RoomRacer(s, "Oyuncu" + s))], own, 0, new FakeRaceLink(() => 0));

    [Theory]
    // members' slots, the player's slot, computer karts, the player's grid place
    [InlineData(new[] { 3 }, 3, 5, 5)] // alone in the room: the usual field
    [InlineData(new[] { 0, 1 }, 0, 4, 4)]
    [InlineData(new[] { 4, 1, 0 }, 4, 3, 5)] // by slot, not by the order given
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 2, 0, 2)] // a full room: no computer karts
    [InlineData(new[] { 2, 2, 5 }, 5, 4, 5)] // a member named twice races once
    public void Computer_karts_fill_the_front_and_the_members_take_the_places_behind_by_slot(int[] slots, int own, int computers, int place)
    {
        // For slots 4, 1, 0 there are 6 - 3 = 3 computer karts; slots 0, 1 and 4 take places 3, 4
        // and 5, so the player in slot 4 stands on 5.
        Assert.Equal(new RaceGrid(computers, place), RoomGrid.Of(Start(own, slots)));
    }

    [Fact]
    public void A_start_without_the_player_or_with_more_members_than_places_is_refused_before_the_level_loads()
    {
        // In turn: a player who is no member, seven members for six places, and a room with no
        // members.
        Assert.Throws<ArgumentException>(() => RoomGrid.Of(Start(9, 0, 1)));
        Assert.Throws<ArgumentException>(() => RoomGrid.Of(Start(0, 0, 1, 2, 3, 4, 5, 6)));
        Assert.Throws<ArgumentException>(() => RoomGrid.Of(Start(0)));
    }

    [Fact]
    public void The_grid_is_kept_in_the_record_and_one_that_cannot_be_laid_out_is_not_written()
    {
        var record = RaceRecordFileTests.Sample();
        var room = new RaceRecord
        {
            BuildVersion = record.BuildVersion, Setup = record.Setup with { Grid = new RaceGrid(2, 4) },
            FrameLengths = record.FrameLengths, Frames = record.Frames, Controls = record.Controls, Outcome = record.Outcome,
        };
        Assert.Equal(new RaceGrid(2, 4), RaceRecordCodec.Read(RaceRecordCodec.Write(room)).Setup.Grid);
        Assert.Null(RaceRecordCodec.Read(RaceRecordCodec.Write(record)).Setup.Grid);
        // Three computer karts hold places 0 to 2, so a player on place 1 would share one.
        var bad = new RaceRecord { BuildVersion = "b", Setup = record.Setup with { Grid = new RaceGrid(3, 1) }, FrameLengths = record.FrameLengths, Frames = record.Frames, Controls = record.Controls };
        Assert.Throws<ArgumentException>(() => RaceRecordCodec.Write(bad));
    }
}
