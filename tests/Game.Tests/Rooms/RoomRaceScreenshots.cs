using System.Numerics;
using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.Race.Rooms;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.Rooms;

/// <summary>
/// Pictures of a room's race drawn in a real window, for a person to look at: the start with the other members'
/// karts on the grid and the host's driving off ahead, and the finish panel with the room's result. They run only
/// when KARTAL_SCREENSHOT_DIR names the folder to write them to, as the garage's pictures do.
/// </summary>
public sealed class RoomRaceScreenshots : IDisposable
{
    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    [SkippableFact]
    public void A_room_race_drawn_at_the_start_and_at_the_finish()
    {
        string? folder = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "Pictures for a person to look at: set KARTAL_SCREENSHOT_DIR to take them.");
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}); run under xvfb-run.");
        Directory.CreateDirectory(folder!);

        var bed = new GameTestBed();
        var engine = bed.Engine;
        var link = new FakeRaceLink(() => (long)Math.Round(engine.Time.RealTime * 1000));
        var start = new RoomRaceStart(1, 4242, [new RoomRacer(0, "Ev sahibi", 4, 2), new RoomRacer(2, "Biz"), new RoomRacer(3, "Misafir", 5, 4), new RoomRacer(5, "Deniz", 2, 3)],
            OwnSlot: 2, link.ServerNowMs + 500, link);
        RoomRaceSession.Begin(engine, start);
        bed.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        engine.Scenes.LoadNow("Bolum1");
        var race = engine.Scenes.FindComponents<GeriSayim>().Single();
        var room = engine.Scenes.FindComponents<RoomRace>().Single();
        race.bizimAraba!.SceneObject.AddComponent(new RaceBot { Kart = race.bizimAraba });

        // The host drives off along the road ahead of the grid, its messages arriving as they are made.
        var host = room.Others.Single(k => k.Slot == 0);
        var (from, ahead, turn) = (host.Transform.Position, host.Transform.Forward, host.Transform.Rotation);
        long next = 0;
        engine.AddInputStage(_ =>
        {
            for (; next <= room.RaceClockMs; next += 40)
            {
                float driven = Math.Max(0, next - 4000) / 1000f;
                link.Incoming.Enqueue(new RemoteMove(0, new KartMove((int)next, from + ahead * (6f * driven * driven / (1 + driven)), turn, 6f)));
            }
        });
        Assert.True(bed.Host.RunUntil(() => race.KartlarBirakildi, 8 * 60));
        bed.Host.RunFrames(90);
        Shoot(engine, Path.Combine(folder!, "room-race-start.png"), 30);

        Assert.True(bed.Host.RunUntil(() => link.Submitted.Count > 0, BotRace.MaxFrames));
        link.Result = new RoomRaceResult([new RoomRaceResultRow(1, 0, "Ev sahibi", 88.4, 5000, 5), new RoomRaceResultRow(2, 2, "Biz", 91.25, 2500, 3), new RoomRaceResultRow(3, 3, "Misafir", 97.02, 1666, 2), new RoomRaceResultRow(0, 5, "Deniz", null)]);
        Shoot(engine, Path.Combine(folder!, "room-race-result.png"), 45);
        Assert.Contains("Ev sahibi", room.txtOdaSonucu!.Text, StringComparison.Ordinal);
    }

    private static void Shoot(Platform.Core.Engine engine, string shot, int frames)
    {
        int code = DesktopHost.Run(engine, new DesktopOptions { Frames = frames, ScreenshotPath = shot, VSync = false, Sound = false });
        // A shared Xvfb now and then refuses a window opened just after another closed; once more is enough.
        if (code == DesktopHost.WindowFailed) code = DesktopHost.Run(engine, new DesktopOptions { Frames = frames, ScreenshotPath = shot, VSync = false, Sound = false });
        Assert.True(code == DesktopHost.Success, $"code {code}: " + string.Join(" | ", engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.True(new FileInfo(shot).Length > 50_000, "the picture is nearly empty");
    }
}
