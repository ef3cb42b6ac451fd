/*
 * Exercises LoadingManager, which loads a level over several frames while the menu scene stays
 * active and its slider follows the build. MenuWithPanel makes a menu holding the panel, with or
 * without a slider, and registers a slow level; the tests then start the load and run frames until
 * the scene switches or the build fails. The panel belongs to the menu, so a successful switch
 * ends its routine as well.
 */
using Kartal.Game.Frontend;
using Kartal.Game.Tests.Support;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

public class LoadingManagerTests
{
    private const int TrackIndex = 5;

    // A level that takes four frames to build, so the bar has something to show.
    private static IEnumerable<float> SlowTrack(Scene scene)
    {
        // The yields report 0.2, 0.4, 0.6 and 0.8 and never 1. The last object is made after the
        // final yield, so finding txtBolumNo shows that the build ran to its end.
        for (int i = 1; i <= 4; i++)
        {
            scene.CreateObject($"part{i}");
            yield return i / 5f;
        }
        scene.CreateObject("txtBolumNo");
    }

    private static (GameTestBed Bed, LoadingManager Panel, Slider? Bar) MenuWithPanel(bool withBar)
    {
        // Both locals are filled inside the scene's build callback, which runs during Start, so
        // they are set by the time the tuple is returned. The bar stays null when none was asked
        // for.
        LoadingManager? panel = null;
        Slider? bar = null;
        var bed = GameTestBed.Start(s =>
        {
            var obj = s.CreateObject("pnlLoading");
            panel = obj.AddComponent<LoadingManager>();
            if (withBar) panel.progressBar = bar = obj.CreateChild("sldYukleme").AddComponent<Slider>();
        }, "AnaMenu");
        bed.Table.Add(TrackIndex, "Bolum5", SlowTrack);
        return (bed, panel!, bar);
    }

    [Fact]
    public void The_bar_moves_while_the_menu_keeps_running_and_never_gets_the_final_value()
    {
        var (bed, panel, bar) = MenuWithPanel(withBar: true);
        var shown = new List<float>();
        // The handler is attached before the routine starts, so the first value cannot be missed.
        bar!.ValueChanged += shown.Add;

        panel.StartRoutine(panel.LoadProgress(TrackIndex));
        bool switched = bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.BuildIndex == TrackIndex, maxFrames: 20);

        Assert.True(switched);
        // Zeros and repeats are dropped because the bar may be set to the same value in several
        // frames; only the sequence of steps matters.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f], shown.Where(v => v > 0f).Distinct());
        Assert.DoesNotContain(1f, shown);
        Assert.NotNull(bed.Engine.Scenes.FindByName("txtBolumNo"));
        Assert.Equal(0, bed.Engine.Routines.Count); // the routine went with its panel
    }

    [Fact]
    public void A_panel_without_a_bar_still_loads_through_the_control_entry_point()
    {
        var (bed, panel, _) = MenuWithPanel(withBar: false);
        // LoadScene starts the routine itself, unlike the other tests, which pass LoadProgress to
        // StartRoutine.
        panel.LoadScene(TrackIndex);
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.BuildIndex == TrackIndex, maxFrames: 20));
    }

    [Fact]
    public void A_level_that_fails_to_build_leaves_the_menu_running_and_the_routine_stops()
    {
        var (bed, panel, _) = MenuWithPanel(withBar: true);
        // The builder throws as soon as it is called, before any object or progress exists, so the
        // menu must still be the active scene afterwards.
        bed.Table.Add(6, "Broken", _ => throw new InvalidOperationException("no road"));
        var routine = panel.StartRoutine(panel.LoadProgress(6));

        bed.Host.RunFrames(5);

        Assert.Equal("AnaMenu", bed.Engine.Scenes.ActiveScene.Name);
        Assert.True(routine.IsFinished);
        Assert.Contains(bed.Engine.Log.Entries, e => e.Message.Contains("Building scene 'Broken' failed"));
    }
}
