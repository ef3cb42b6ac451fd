/*
 * Drives the hub on a headless engine with clicks and key presses, and checks which layer answers
 * them: the video on the scripted overlay, the hub's own buttons or the quit panel. The
 * constructor installs the overlay and the advert client, loads the hub and runs two frames, so a
 * test begins on a running hub. Reading Playing runs a frame, so even a check moves time on.
 * SahneBilgi.reklamKazandiMi is static and outlives a test, hence the reset on both sides of it.
 */
using Kartal.Game.Frontend;
using Kartal.Game.Ui;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Advertising;
using Kartal.Platform.Input;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>The hub by keyboard: the advert over it keeps every key to itself, Tab walks the buttons, quitting asks first.</summary>
public sealed class HubKeysTests : IDisposable
{
    private readonly GameTestBed bed = new();
    private readonly ScriptedOverlay overlay = new();

    public HubKeysTests()
    {
        SahneBilgi.reklamKazandiMi = false;
        bed.Engine.HeadlessOverlay = overlay;
        // One second to load and three to play: the waits of 1.1 and 3.1 seconds in the tests are
        // these numbers plus a small margin and must change with them.
        bed.Engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(bed.Engine, new LocalAdOptions { LoadSeconds = 1, VideoSeconds = 3 }));
        bed.Table.Add(SceneNames.AnaMenuIndex, SceneNames.AnaMenu, MainMenuScene.Builder);
        bed.Table.Add(SceneNames.BolumlerMenuIndex, SceneNames.BolumlerMenu, SceneTable.Simple(_ => { }));
        bed.Engine.Scenes.LoadNow(SceneNames.AnaMenu);
        bed.Host.RunFrames(2);
    }

    public void Dispose() => SahneBilgi.reklamKazandiMi = false;

    private bool Playing
    {
        get
        {
            // Emptied first so that only a close button drawn in the frame run here counts; one
            // left from an earlier frame would read as a video still playing.
            overlay.Buttons.Clear();
            bed.Host.RunFrame();
            return overlay.Buttons.Contains("Kapat");
        }
    }

    private string Scene => bed.Engine.Scenes.ActiveScene.Name;

    /// <summary>
    /// Null while nothing is selected, which is how a test sees that a key did not reach the hub's
    /// buttons.
    /// </summary>
    private string? Chosen => UiSystem.For(bed.Engine).Selected?.SceneObject.Name;

    private Toast Note => bed.Engine.Scenes.FindComponents<UstBolumYonetim>().Single().reklamNotu!;

    [Fact]
    public void A_press_before_the_video_loads_says_so_and_every_later_press_plays_one()
    {
        // Only the constructor's two frames have run, so the one-second load is still going on and
        // the click gets the note instead of a video.
        UiDriver.Click(bed.Engine, StatusBarNames.BtnReklam);
        Assert.False(Playing);
        Assert.Equal(AdmobReklam.YukleniyorMetni, Note.Shown);

        for (int video = 1; video <= 3; video++)
        {
            bed.Host.RunSeconds(1.1);
            UiDriver.Click(bed.Engine, StatusBarNames.BtnReklam);
            Assert.True(Playing, "video " + video);
            // The click is scripted ahead and lands in the next frame, long before the three
            // seconds are over: closing early must not stop the next round from loading another
            // video.
            overlay.ClickNext = "Kapat";
            bed.Host.RunFrame();
            Assert.False(Playing);
        }
    }

    [Fact]
    public void Keys_during_the_video_reach_only_the_video()
    {
        bed.Host.RunSeconds(1.1);
        UiDriver.Click(bed.Engine, StatusBarNames.BtnReklam);
        Assert.True(Playing);

        // On the hub Enter starts a race and Down walks its buttons: under the video neither does.
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.True(Playing);
        UiDriver.PressKey(bed.Engine, Key.Down); // chooses the video's close button
        Assert.True(Playing);
        Assert.Null(Chosen);
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.False(Playing);
        // Two frames leave room for a scene change, so an Enter that leaked to the hub would show
        // in the scene's name.
        bed.Host.RunFrames(2);
        Assert.Equal(SceneNames.AnaMenu, Scene);

        // Escape closes the next one; on the hub it would have asked to quit.
        bed.Host.RunSeconds(1.1);
        UiDriver.Click(bed.Engine, StatusBarNames.BtnReklam);
        Assert.True(Playing);
        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.False(Playing);
        bed.Host.RunFrames(2);
        Assert.Null(bed.Engine.Scenes.FindByName(MainMenuNames.PnlCikis));
        Assert.Equal(1f, bed.Engine.Time.TimeScale);
    }

    [Fact]
    public void Enter_closes_the_video_once_it_has_paid_and_not_before()
    {
        bed.Host.RunSeconds(1.1);
        UiDriver.Click(bed.Engine, StatusBarNames.BtnReklam);
        // Down is not pressed first, so the close button is not chosen: the early Enter does
        // nothing, and the same key closes the video after its three seconds.
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.True(Playing);
        bed.Host.RunSeconds(3.1);
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.False(Playing);
        Assert.Equal(SceneNames.AnaMenu, Scene);
    }

    [Fact]
    public void Tab_walks_the_hub_s_buttons_in_order_and_Shift_Tab_walks_back()
    {
        UiDriver.PressKey(bed.Engine, Key.Tab);
        string first = Chosen!;
        UiDriver.PressKey(bed.Engine, Key.Tab);
        string second = Chosen!;
        Assert.NotEqual(first, second);
        // Shift is held only around this one Tab, which has to lead from the second button back to
        // the first.
        bed.Engine.Input.SetHeld(Key.LeftShift, true);
        UiDriver.PressKey(bed.Engine, Key.Tab);
        bed.Engine.Input.SetHeld(Key.LeftShift, false);
        Assert.Equal(first, Chosen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_asks_first_Escape_declines_and_yes_asks_the_host_to_close(bool byKeys)
    {
        if (byKeys) UiDriver.PressKey(bed.Engine, Key.Escape);
        else UiDriver.Click(bed.Engine, MainMenuNames.BtnCikis);
        bed.Host.RunFrame();
        Assert.True(bed.Engine.Scenes.FindByName(MainMenuNames.PnlCikis) is { ActiveSelf: true });
        // The yes button is already chosen when the panel opens, which is why a bare Enter can
        // confirm further down.
        Assert.Equal(MainMenuNames.PnlCikis + "Evet", Chosen);

        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.Null(bed.Engine.Scenes.FindByName(MainMenuNames.PnlCikis));
        Assert.False(bed.Engine.QuitRequested);

        // Both cases open the panel by click this second time; only the answer still differs
        // between keys and pointer.
        UiDriver.Click(bed.Engine, MainMenuNames.BtnCikis);
        bed.Host.RunFrame();
        if (byKeys) UiDriver.PressKey(bed.Engine, Key.Enter);
        else UiDriver.Click(bed.Engine, MainMenuNames.PnlCikis + "Evet");
        Assert.True(bed.Engine.QuitRequested);
    }
}
