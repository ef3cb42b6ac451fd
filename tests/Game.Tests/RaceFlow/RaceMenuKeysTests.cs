/*
 * Drives the pause and finish panels with simulated key presses on a race started through
 * RaceFixture, then reads the outcome from the chosen control, the panels' visibility, the time
 * scale, the store and the active scene. The tests run the countdown first, open their panel, and
 * step one frame before they look at what is chosen. They share the static SahneBilgi.yeniOyunMu,
 * which is put to true before and after each test so that no value carries over.
 */
using Kartal.Game.State;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.RaceFlow;

/// <summary>The panels over the race by keyboard: each opens with a button chosen, arrows move, Enter presses, Escape backs out.</summary>
public sealed class RaceMenuKeysTests : IDisposable
{
    public RaceMenuKeysTests() => SahneBilgi.yeniOyunMu = true;

    public void Dispose() => SahneBilgi.yeniOyunMu = true;

    /// <summary>
    /// Null when nothing is selected, so a missing choice fails the name comparison instead of
    /// throwing here.
    /// </summary>
    private static string? Chosen(RaceFixture race) => UiSystem.For(race.Engine).Selected?.SceneObject.Name;

    [Fact]
    public void The_pause_panel_opens_on_DEVAM_the_arrows_walk_its_buttons_and_Enter_resumes_or_restarts()
    {
        var race = RaceFixture.Start();
        race.RunCountdown();
        UiDriver.PressKey(race.Engine, Key.Escape);
        race.Bed.Host.RunFrame();
        Assert.True(race.Race.pnlPaused!.ActiveSelf);
        Assert.Equal("btnPlay", Chosen(race));

        UiDriver.PressKey(race.Engine, Key.Down);
        Assert.Equal("btnReload", Chosen(race));
        UiDriver.PressKey(race.Engine, Key.Right);
        Assert.Equal("btnHome", Chosen(race));
        // Left goes back from btnHome to btnReload and Up from there to btnPlay; only the end of
        // the walk is checked.
        UiDriver.PressKey(race.Engine, Key.Left);
        UiDriver.PressKey(race.Engine, Key.Up);
        Assert.Equal("btnPlay", Chosen(race));

        UiDriver.PressKey(race.Engine, Key.Enter);
        Assert.False(race.Race.pnlPaused.ActiveSelf);
        Assert.Equal(1f, race.Engine.Time.TimeScale);
        Assert.True(race.Player.Enabled);

        UiDriver.PressKey(race.Engine, Key.Escape);
        race.Bed.Host.RunFrame();
        UiDriver.PressKey(race.Engine, Key.Down);
        // The old scene is held because a build index alone would not tell a reloaded race from
        // the one already running; the wait below needs another scene as well as the index.
        var scene = race.Engine.Scenes.ActiveScene;
        UiDriver.PressKey(race.Engine, Key.Enter);
        Assert.True(race.Race.pnlLoading!.ActiveSelf);
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene != scene && race.Engine.Scenes.ActiveScene.BuildIndex == 3, 600));
    }

    [Fact]
    public void The_pause_panel_s_volume_slider_is_reached_by_the_arrows_and_moved_by_Left_and_Right()
    {
        var race = RaceFixture.Start();
        race.RunCountdown();
        UiDriver.PressKey(race.Engine, Key.Escape);
        race.Bed.Host.RunFrame();
        UiDriver.PressKey(race.Engine, Key.Up);
        UiDriver.PressKey(race.Engine, Key.Up);
        Assert.Equal("sldMuzik", Chosen(race));

        UiDriver.PressKey(race.Engine, Key.Left);
        UiDriver.PressKey(race.Engine, Key.Left);
        // One press moves the slider by 0.05: two Lefts bring it from 1 to 0.9, and the Right
        // below gives 0.95. Comparing to three decimals absorbs float rounding.
        Assert.Equal(0.9f, race.Engine.Store.GetFloat(StoreKeys.prfMuzik), 3);
        Assert.True(race.Race.pnlPaused!.ActiveSelf); // the slider moved; the panel stayed
        UiDriver.PressKey(race.Engine, Key.Right);
        Assert.Equal(0.95f, race.Engine.Store.GetFloat(StoreKeys.prfMuzik), 3);
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, 3)]            // TEKRAR is chosen when the panel opens
    [InlineData(new[] { Key.Right, Key.Enter }, 21)] // ANA MENÜ
    [InlineData(new[] { Key.Tab, Key.Enter }, 21)]
    [InlineData(new[] { Key.Escape }, 21)]
    public void The_finish_panel_answers_the_keys(Key[] keys, int loaded)
    {
        var race = RaceFixture.Start();
        race.RunCountdown();
        race.FinishPlayer(10, 3, 3, 3);
        race.Bed.Host.RunFrame();
        // Fixes the starting point for every row: a lone Enter presses this button, Right or Tab
        // must first move off it, and Escape leaves without moving.
        Assert.Equal("btnReloadBitis", Chosen(race));

        var scene = race.Engine.Scenes.ActiveScene;
        foreach (var key in keys) UiDriver.PressKey(race.Engine, key);
        Assert.True(race.Race.pnlLoading!.ActiveSelf);
        Assert.True(race.Bed.Host.RunUntil(() => race.Engine.Scenes.ActiveScene != scene && race.Engine.Scenes.ActiveScene.BuildIndex == loaded, 600));
    }
}
