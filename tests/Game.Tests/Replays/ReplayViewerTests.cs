/*
 * Drives the replay viewer through its own buttons on a game run frame by frame. Both tests first
 * let BotRace record a race of level 1, with RaceFramePacing installed beforehand, and then open
 * the viewer: one from the finish panel, the other from the level selection. Scene changes are
 * looked at only after the host has run a frame. The objects found before a change may belong to
 * the scene it replaced, so viewer and race are looked up again where that matters.
 */
using Kartal.Game.Content.Levels;
using Kartal.Game.Race;
using Kartal.Game.State;
using Kartal.Game.State.Replays;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Replays;

public sealed class ReplayViewerTests
{
    /// <summary>
    /// FindByName passes over hidden objects, as the check on btnPause below relies on, so a click
    /// on a button that is not shown ends in a null reference and fails the test.
    /// </summary>
    private static void Click(Engine engine, string name) =>
        engine.Scenes.FindByName(name)!.GetComponent<Button>()!.Click();

    /// <summary>
    /// Single also checks that a jump or a scene change leaves exactly one viewer behind.
    /// </summary>
    private static ReplayViewer Viewer(Engine engine) => engine.Scenes.FindComponents<ReplayViewer>().Single();

    /// <summary>A race run in the paced window's way, to the finish panel, with the viewer's scenes in the table.</summary>
    private static (GameTestBed Bed, GeriSayim Race) FinishedRace(int level)
    {
        // The flag is static and outlives a test, so it is set before the bed is built.
        SahneBilgi.yeniOyunMu = true;
        var bed = new GameTestBed();
        RaceFramePacing.Install(bed.Engine);
        bed.Table.Add(level, "Bolum" + level, RaceLevelScene.For(level));
        // The level selection is only an empty scene here: index 22 has to exist in the table, but
        // nothing in it is used.
        bed.Table.Add(22, "BolumlerMenu", SceneTable.Simple(_ => { }));
        var (_, race) = BotRace.Record(bed.Host, level);
        Assert.True(race.pnlBitis!.ActiveSelf);
        return (bed, race);
    }

    [Fact]
    public void TEKRAR_IZLE_plays_the_race_again_to_the_same_end_and_goes_back_to_the_finish_panel_as_it_was()
    {
        var (bed, race) = FinishedRace(1);
        var engine = bed.Engine;
        // Outcome and panel texts are taken as values before the click, because the replay runs in
        // another GeriSayim and is compared with them at the end.
        var raced = RaceOutcomes.Of(race);
        string place = race.txtPosBitis!.Text, reward = race.txtOdulBitis!.Text;
        string order = engine.Scenes.FindByName("txtSiralamaBitis")!.GetComponent<Label>()!.Text;
        Assert.True(engine.Scenes.FindByName("btnTekrarIzle")!.ActiveInHierarchy);

        Click(engine, "btnTekrarIzle");
        bed.Host.RunFrame();
        var viewer = Viewer(engine);
        var watched = engine.Scenes.FindComponents<GeriSayim>().Single();
        Assert.NotSame(race, watched);
        Assert.True(viewer.IsWatching);
        Assert.True(engine.Scenes.FindByName("pnlTekrar")!.ActiveSelf);
        Assert.Null(engine.Scenes.FindByName("btnPause")); // hidden: a replay has no pause menu

        // Paused, nothing runs; at double speed two recorded frames pass per shown frame.
        Click(engine, "btnTekrarDuraklat");
        // Read after the pause click, this count serves twice: ten paused frames must leave it
        // alone, and ten frames at double speed must add about 20, give or take one.
        int at = viewer.Player!.FramesPlayed;
        bed.Host.RunFrames(10);
        Assert.Equal(at, viewer.Player.FramesPlayed);
        Click(engine, "btnTekrarDuraklat");
        Click(engine, "btnTekrarHiz");
        bed.Host.RunFrames(10);
        Assert.InRange(viewer.Player.FramesPlayed - at, 19, 21);

        // A jump forward runs the frames unseen; a jump back makes the race anew and runs up to the frame.
        engine.Scenes.FindByName("sldTekrar")!.GetComponent<Slider>()!.Value = 0.6f;
        // With 5000 recorded frames the wait ends at 2999 or later; the one frame of slack takes
        // up the rounding of the slider's fraction.
        Assert.True(bed.Host.RunUntil(() => viewer.Player.FramesPlayed >= 0.6 * viewer.Player.TotalFrames - 1, 600));
        engine.Scenes.FindByName("sldTekrar")!.GetComponent<Slider>()!.Value = 0.2f;
        bed.Host.RunFrame();
        // The jump back put a new viewer in place of the old one, so all that follows must use
        // this reference.
        var again = Viewer(engine);
        Assert.NotSame(viewer, again);
        Assert.True(bed.Host.RunUntil(() => again.Player!.FramesPlayed >= 0.2 * again.Player.TotalFrames - 1, 600));

        // Played to its end, the race stands where it stood at the finish.
        Assert.True(bed.Host.RunUntil(() => again.Player!.AtEnd, 60 * 60 * 5));
        // Looked up afresh, since the race in watched was replaced by the jump back.
        var replayedRace = engine.Scenes.FindComponents<GeriSayim>().Single();
        Assert.Equal(raced, RaceOutcomes.Of(replayedRace));
        Assert.False(replayedRace.pnlBitis!.ActiveSelf); // a replay shows no finish of its own and pays nothing

        Click(engine, "btnTekrarGeri");
        bed.Host.RunFrame();
        Assert.Null(engine.Scenes.FindByName("pnlTekrar"));
        Assert.True(replayedRace.pnlBitis.ActiveSelf);
        bed.Host.RunFrames(2);
        // The replay paid nothing, so these texts must be those of the race first run; two more
        // frames show that no update writes over them.
        Assert.Equal((place, reward, order), (replayedRace.txtPosBitis!.Text, replayedRace.txtOdulBitis!.Text, engine.Scenes.FindByName("txtSiralamaBitis")!.GetComponent<Label>()!.Text));
        Assert.Null(RacePlayback.Playing(engine));
    }

    [Fact]
    public async Task The_level_selection_opens_the_kept_best_race_and_the_viewer_goes_back_to_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kartal-viewer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Awaited inside the try, so that the folder is deleted only after the whole run has
            // ended, whether it passed or threw.
            await LevelSelectionWatch(folder);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task LevelSelectionWatch(string folder)
    {
        SahneBilgi.yeniOyunMu = true;
        var bed = new GameTestBed();
        var engine = bed.Engine;
        var library = new RaceRecordLibrary(folder, engine.Log);
        // The library has to be a service of the engine before the race is run, or the race would
        // have nowhere to be kept.
        engine.SetService(library);
        RaceFramePacing.Install(engine);
        bed.Table.Add(1, "Bolum1", RaceLevelScene.For(1));
        bed.Table.Add(2, "Bolum2", SceneTable.Simple(_ => { }));
        bed.Table.Add(22, "BolumlerMenu", Kartal.Game.Frontend.LevelSelectScene.Builder);
        BotRace.Record(bed.Host, 1);
        // The record is written in the background; copying before this ends could find no file.
        await library.Pending.Within();
        File.Copy(library.BestPath(1), library.BestPath(3)); // level 3 is locked: its race is not offered

        engine.Scenes.LoadNow("BolumlerMenu");
        bed.Host.RunFrames(2);
        Assert.True(engine.Scenes.FindByName("btnBolum1")!.Transform.FindChild("btnIzle")!.SceneObject.ActiveInHierarchy);
        // ActiveSelf tells that the button itself is switched off, not merely a parent of it. The
        // copied file exists, so the lock alone decides.
        Assert.False(engine.Scenes.FindByName("btnBolum3")!.Transform.FindChild("btnIzle")!.SceneObject.ActiveSelf);
        engine.Scenes.FindByName("btnBolum1")!.Transform.FindChild("btnIzle")!.SceneObject.GetComponent<Button>()!.Click();
        bed.Host.RunFrame();
        Assert.True(Viewer(engine).IsWatching);
        engine.Input.PressKey(Platform.Input.Key.Escape);
        bed.Host.RunFrames(2);
        Assert.Equal("BolumlerMenu", engine.Scenes.ActiveScene.Name);
        Assert.Null(RacePlayback.Playing(engine));

        // A kept race the game cannot replay is not half played: the screen says why.
        File.WriteAllBytes(library.BestPath(1), RaceRecordCodec.Write(library.LoadBest(1, out string? _)!, RaceRecordVersions.Simulation + 1));
        bed.Host.RunFrames(2);
        // The file now holds the same race under a simulation version one higher, so the version
        // is the only ground for turning it down.
        engine.Scenes.FindComponents<Kartal.Game.Frontend.BolumlerMenuYonetim>().Single().BolumIzle(1);
        bed.Host.RunFrame();
        Assert.Equal("BolumlerMenu", engine.Scenes.ActiveScene.Name);
        Assert.True(engine.Scenes.FindByName("pnlTekrarUyari")!.ActiveSelf);
        // The labels are joined because the sentence may stand in any of them; a panel without
        // labels makes Aggregate throw, which fails the test too.
        Assert.Contains("başka bir sürümüyle", engine.Scenes.FindByName("pnlTekrarUyari")!.GetComponentsInChildren<Label>().Select(l => l.Text).Aggregate((a, b) => a + b));
    }
}
