/*
 * Draws one room screen per case in a desktop window and saves it as a picture. Each case starts a
 * cloud bed, scripts a FakeRooms with sample rooms, loads the list scene and then calls the
 * screen's own click handlers to reach the panel or lobby wanted. DesktopHost.Run then draws the
 * same engine, so the screen has to be in its final state before that call.
 */
using Kartal.Cloud.Rooms;
using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Logging;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Tests.Frontend.Rooms;

/// <summary>
/// Pictures of the room screens drawn in a real window over a scripted server, for a person to look at: they run
/// only when KARTAL_SCREENSHOT_DIR names the folder to write them to (see the garage's pictures for why).
/// </summary>
public sealed class RoomScreenshots
{
    /// <summary>
    /// The second value picks the step taken after the list has loaded; null leaves the list as it
    /// is.
    /// </summary>
    [SkippableTheory]
    [InlineData("rooms-list.png", null)]
    [InlineData("rooms-open.png", RoomsNames.PnlOdaAc)]
    [InlineData("rooms-password.png", RoomsNames.PnlSifre)]
    [InlineData("rooms-lobby.png", SceneNames.OdaLobi)]
    [InlineData("rooms-no-server.png", RoomsNames.PnlSunucuYok)]
    public async Task The_room_screens_drawn(string file, string? shown)
    {
        string? folder = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "Pictures for a person to look at: set KARTAL_SCREENSHOT_DIR to take them.");
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}); run under xvfb-run.");

        await using var bed = await CloudGameBed.StartAsync();
        bed.Game.Table.Add(SceneNames.OdalarMenuIndex, SceneNames.OdalarMenu, RoomListScene.Builder);
        bed.Game.Table.Add(SceneNames.OdaLobiIndex, SceneNames.OdaLobi, RoomLobbyScene.Builder);
        var rooms = new FakeRooms();
        // The password case needs a locked room here and the lobby case an unlocked one, because
        // FindIndex gives -1 when none matches.
        rooms.Rooms.AddRange(
        [
            new RoomListing("a", "Ayşe", 2, 6, false, 3, RoomPhase.Lobby),
            new RoomListing("b", "Mert", 4, 6, true, 12, RoomPhase.Lobby),
            new RoomListing("c", "Zeynep", 6, 6, false, 7, RoomPhase.Lobby),
            new RoomListing("d", "Kaan", 3, 6, false, 18, RoomPhase.Racing),
        ]);
        // Room marks its members' last flag true, so the list is replaced to show a third member
        // with false.
        rooms.StateOf = id => FakeRooms.Room(id, 3, 0, ("u1", "Ayşe"), ("u2", "Ben"), ("u3", "Mert")) with
        {
            Members = [new(0, "u1", "Ayşe", true), new(1, "u2", "Ben", true), new(2, "u3", "Mert", false)],
        };
        if (shown != RoomsNames.PnlSunucuYok) bed.Engine.SetService<IRoomsClient>(rooms);
        bed.Engine.Scenes.LoadBlocking(SceneNames.OdalarMenu);
        bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.OdalarMenu, "the rooms scene");
        bed.Game.Host.RunFrames(3);
        var ekran = bed.Engine.Scenes.FindComponents<OdaListesiYonetim>().Single();
        switch (shown)
        {
            case RoomsNames.PnlOdaAc:
                ekran.btnOdaAc_Clicked();
                break;
            case RoomsNames.PnlSifre:
                // The index is taken from Gosterilen, the rooms as the screen shows them, because
                // their order may differ from the scripted list. It counts from 0, unlike the row
                // names.
                ekran.Satir_Clicked(ekran.Gosterilen.ToList().FindIndex(r => r.Locked));
                break;
            case SceneNames.OdaLobi:
                ekran.Satir_Clicked(ekran.Gosterilen.ToList().FindIndex(r => !r.Locked));
                bed.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.OdaLobi, "the lobby");
                break;
        }

        Directory.CreateDirectory(folder!);
        string shot = Path.Combine(folder!, file);
        int code = DesktopHost.Run(bed.Engine, new DesktopOptions { Frames = 45, ScreenshotPath = shot, VSync = false, Sound = false });
        Assert.True(code == DesktopHost.Success, $"code {code}: " + string.Join(" | ", bed.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        // The size is a rough check that something was drawn; a missing file fails too, since
        // Length throws for it.
        Assert.True(new FileInfo(shot).Length > 50_000, "the picture is nearly empty");
    }
}
