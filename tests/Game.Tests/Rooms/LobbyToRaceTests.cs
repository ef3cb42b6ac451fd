/*
 * Follows a room's start from the lobby scene into the level's race. A fake room link is set on
 * the game's Db, the lobby is loaded, and the link's state is then switched to Racing; the race
 * that appears is checked against that state. Both scenes must be in the table before the lobby
 * loads, since the lobby itself moves on to the level.
 */
using Kartal.Cloud.Rooms;
using Kartal.Game.Content.Levels;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Race;
using Kartal.Game.Race.Rooms;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Frontend.Rooms;
using Kartal.Game.Tests.State.Cloud;

namespace Kartal.Game.Tests.Rooms;

/// <summary>The room's lobby hands the race the server started to the level's race: its field, seed, start and link.</summary>
public sealed class LobbyToRaceTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        bed.Game.Table.Add(SceneNames.OdaLobiIndex, SceneNames.OdaLobi, RoomLobbyScene.Builder);
        bed.Game.Table.Add(1, SceneNames.BolumName(1), RaceLevelScene.For(1));
    }

    public async Task DisposeAsync()
    {
        // Static, so it is put back for later tests, and before the bed's disposal, which might
        // throw.
        SahneBilgi.yeniOyunMu = true;
        await bed.DisposeAsync();
    }

    [Fact]
    public void The_room_s_start_becomes_the_level_s_room_race()
    {
        var engine = bed.Engine;
        var link = new FakeRoomLink("oda1", FakeRooms.Room("oda1", level: 1, host: 0, ("u-host", "Ayşe"), ("u-me", "Ben")), ownSlot: 1);
        bed.Db.oda = link;
        engine.Scenes.LoadBlocking(SceneNames.OdaLobi);
        bed.RunUntil(() => engine.Scenes.ActiveScene.Name == SceneNames.OdaLobi, "the lobby");
        bed.Game.Host.RunFrames(2);

        // Changed only once the lobby is running, so the lobby has to notice the new state by
        // itself.
        link.State = link.State! with { Phase = RoomPhase.Racing, StartAtServerMs = 5000, Seed = 77, Race = 1 };
        bed.RunUntil(() => engine.Scenes.FindComponents<RoomRace>().Any(), "the room's race");
        var room = engine.Scenes.FindComponents<RoomRace>().Single();
        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        Assert.Equal((1, 77, 1, 5000L), (room.Start!.Level, room.Start.Seed, room.Start.OwnSlot, room.Start.CountdownAtMs));
        // Two members leave 6 - 2 = 4 computer karts on places 0 to 3; slot 0 takes place 4 and
        // the player's slot 1 place 5.
        Assert.Equal(new RaceGrid(4, 5), race.Setup!.Grid);
        Assert.Equal(77, race.Setup.Seed);
        Assert.Equal(new[] { 0 }, room.Others.Select(k => k.Slot));
        Assert.Equal(SceneNames.OdaLobiIndex, race.DonusSahnesi);
    }
}
