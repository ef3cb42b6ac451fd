/*
 * Opens the settings screen on a headless engine and works it through clicks, drags and keys. Open
 * builds the store, registers the display, key binding and language services unless told not to,
 * loads the scene and runs one frame; files and window flags a test wants in place must be set
 * before it. Game choices (volume and control mode) go to the store, while display, language and
 * key choices go to the settings file. Tests mostly check what was saved by reading the folder
 * again through fresh objects, so a value held only in memory would fail them.
 */
using System.Numerics;
using Kartal.Game.Config;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui.Texts;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Input;
using Kartal.Platform.Logging;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.Storage;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>The settings screen on a headless engine whose store and settings file live in a temporary folder.</summary>
public sealed class AyarlarMenuTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("kartal-ayarlar-").FullName;
    private readonly GameTestBed bed = new();
    private readonly PretendWindow window = new();

    private string StorePath => Path.Combine(data, "tercihler.json");

    public void Dispose()
    {
        // The language in use is static, so a test that switched to English would otherwise pass
        // it on to the tests after it.
        Ui.Texts.Texts.Use(Language.Turkish);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Keeps both flags in memory, so a test can set them as the host would and read back what the
    /// screen did.
    /// </summary>
    private sealed class PretendWindow : IDisplayWindow
    {
        public bool FullScreen { get; set; }
        public bool ShowFrameRate { get; set; }
    }

    /// <summary>Opens the screen after <paramref name="before"/> has filled the store, and runs its first frame.</summary>
    private void Open(Action<LocalStore>? before = null, bool withDisplay = true)
    {
        // The store is filled before the engine gets it and before the scene is built, so the
        // screen's first reading already sees the prepared values.
        var store = new LocalStore(StorePath, bed.Engine.Log);
        before?.Invoke(store);
        bed.Engine.Store = store;
        if (withDisplay)
        {
            bed.Engine.SetService<IDisplayWindow>(window);
            // The three services share one settings object; a separate copy for each could write
            // back old values over another's change.
            var settings = GameSettings.Load(data, [], bed.Engine.Log);
            bed.Engine.SetService(new DisplaySettings(bed.Engine, settings, SettingsFile.InFolder(data, bed.Engine.Log)));
            bed.Engine.SetService(new BindingSettings(bed.Engine, settings.Bindings, SettingsFile.InFolder(data, bed.Engine.Log)));
            bed.Engine.SetService(new LanguageSettings(settings, SettingsFile.InFolder(data, bed.Engine.Log)));
        }
        bed.Table.Add(0, SceneNames.AyarlarMenu, SettingsScene.Builder);
        // An empty main menu, there only so that leaving the settings screen has a scene to arrive
        // at.
        bed.Table.Add(21, SceneNames.AnaMenu, SceneTable.Simple(_ => { }));
        bed.Engine.Scenes.LoadNow(SceneNames.AyarlarMenu);
        bed.Host.RunFrame();
    }

    /// <summary>
    /// Throws when the toggle is missing or hidden, since FindByName finds only active objects.
    /// </summary>
    private Toggle Toggle(string name) => bed.Engine.Scenes.FindByName(name)!.GetComponent<Toggle>()!;

    /// <summary>
    /// In the order of the stored modes 1, 2 and 3.
    /// </summary>
    private (bool, bool, bool) Modes() => (Toggle("tglDireksiyon").IsOn, Toggle("tglSensor").IsOn, Toggle("tglButtons").IsOn);

    /// <summary>The store as the next run of the game would find it on disk.</summary>
    private LocalStore OnDisk() => new(StorePath, new Log());

    [Fact]
    public void The_language_toggles_show_the_choice_switch_every_label_at_once_and_write_it_to_the_file()
    {
        Open();
        // Exactly one of the two is on; which one is left open, because no language has been
        // chosen yet.
        Assert.True(Toggle("tglTurkce").IsOn ^ Toggle("tglEnglish").IsOn);

        UiDriver.Click(bed.Engine, "tglEnglish");

        var title = bed.Engine.Scenes.FindByName("lblDil")!.GetComponent<Label>()!;
        // Text keeps the Turkish source and Shown carries the translation, so switching the
        // language leaves Text as it was.
        Assert.Equal(("Dil", "Language"), (title.Text, title.Shown.ToString()));
        Assert.False(Toggle("tglTurkce").IsOn);
        Assert.Contains("\"Language\": \"en\"", File.ReadAllText(Path.Combine(data, GameSettings.FileName)), StringComparison.Ordinal);

        UiDriver.Click(bed.Engine, "tglTurkce");
        Assert.Equal("Dil", title.Shown.ToString());
        // An English culture is passed in, so a Turkish result has to come from the saved entry
        // and not from the culture.
        Assert.Equal(Language.Turkish, GameSettings.Load(data, [], new Log(), System.Globalization.CultureInfo.GetCultureInfo("en-US")).Language);
    }

    [Fact]
    public void A_run_without_language_settings_hides_the_choice()
    {
        Open(withDisplay: false);
        Assert.Null(bed.Engine.Scenes.FindByName("pnlDil")); // found only while active
    }

    [Fact]
    public void A_first_visit_creates_the_volume_at_full_and_leaves_the_mode_absent()
    {
        Open();

        Assert.True(bed.Engine.Store.HasKey(StoreKeys.prfMuzik));
        Assert.Equal(1f, bed.Engine.Store.GetFloat(StoreKeys.prfMuzik));
        Assert.False(bed.Engine.Store.HasKey(StoreKeys.prfKontrol));
        Assert.Equal((false, false, false), Modes());
        Assert.Equal(1f, bed.Engine.Scenes.FindByName("sldMuzik")!.GetComponent<Slider>()!.Value);
    }

    /// <summary>
    /// Modes 1 to 3 tick their own toggle; 0, 7 and -1 fall outside that range and show the sensor,
    /// while the stored number stays as it was.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(0, false, true, false)]
    [InlineData(7, false, true, false)]
    [InlineData(-1, false, true, false)]
    public void A_stored_mode_ticks_its_toggle_and_any_other_value_shows_the_sensor_without_a_write(int stored, bool direksiyon, bool sensor, bool butonlar)
    {
        Open(store =>
        {
            store.SetInt(StoreKeys.prfKontrol, stored);
            store.SetFloat(StoreKeys.prfMuzik, 0.25f);
            // Written out now because OnDisk reads the file, not this store's memory.
            store.Flush();
        });

        Assert.Equal((direksiyon, sensor, butonlar), Modes());
        Assert.Equal(stored, bed.Engine.Store.GetInt(StoreKeys.prfKontrol));
        Assert.Equal(stored, OnDisk().GetInt(StoreKeys.prfKontrol));
        Assert.Equal(0.25f, bed.Engine.Scenes.FindByName("sldMuzik")!.GetComponent<Slider>()!.Value);
        Assert.Equal("%25", bed.Engine.Scenes.FindByName("txtMuzikDeger")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("tglDireksiyon", 1)]
    [InlineData("tglSensor", 2)]
    [InlineData("tglButtons", 3)]
    public void A_choice_stores_exactly_one_mode_at_once_and_switches_the_others_off(string choice, int mode)
    {
        // 99 is no valid mode, so the number found at the end must come from the clicks.
        Open(store => store.SetInt(StoreKeys.prfKontrol, 99));

        // Starting from the buttons makes the first two cases a real switch from one mode to
        // another; in the third case the same toggle is clicked three times and must stay on.
        UiDriver.Click(bed.Engine, "tglButtons");
        UiDriver.Click(bed.Engine, choice);
        UiDriver.Click(bed.Engine, choice); // a second click keeps the group's choice

        Assert.Equal(mode, OnDisk().GetInt(StoreKeys.prfKontrol));
        var modes = Modes();
        Assert.Equal(1, new[] { modes.Item1, modes.Item2, modes.Item3 }.Count(on => on));
        Assert.True(Toggle(choice).IsOn);
    }

    [Fact]
    public void Every_change_of_the_slider_reaches_the_disk_at_once()
    {
        Open();
        var slider = bed.Engine.Scenes.FindByName("sldMuzik")!.GetComponent<Slider>()!;

        // The slider starts at full. The press brings it to about 0.5 and the drag takes off a
        // quarter of the width: 0.5 - 0.25 = 0.25, with 0.05 allowed either way.
        UiDriver.Drag(bed.Engine, "sldMuzik", new Vector2(-slider.ScreenRect.Width * 0.25f, 0), steps: 4);
        float afterDrag = slider.Value;
        Assert.InRange(afterDrag, 0.2f, 0.3f); // pressed at the middle, dragged a quarter to the left
        Assert.Equal(afterDrag, OnDisk().GetFloat(StoreKeys.prfMuzik));

        // Values set from code must be saved just as a drag is. Zero is among them because a muted
        // volume has to be stored as 0 and not be lost as if absent.
        foreach (var value in (float[])[0.8f, 0f, 0.3f])
        {
            slider.Value = value;
            Assert.Equal(value, OnDisk().GetFloat(StoreKeys.prfMuzik));
        }
        Assert.Equal("%30", bed.Engine.Scenes.FindByName("txtMuzikDeger")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Display_choices_take_effect_at_once_and_are_kept_in_the_settings_file_with_its_other_entries()
    {
        // The mail domain is an entry this screen does not edit and must survive the save. The
        // quality's name starts with a small letter here, yet its value 1 is still read.
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), """{ "GuestMailDomain": "ev.example", "graphicsQuality": 1 }""");
        Open();
        Assert.True(Toggle("tglKalite1").IsOn);

        UiDriver.Click(bed.Engine, "tglKalite0");
        Assert.Equal(GraphicsQuality.Low, bed.Engine.GraphicsQuality);
        UiDriver.Click(bed.Engine, "tglTamEkran");
        Assert.True(window.FullScreen);
        UiDriver.Click(bed.Engine, "tglFps");
        Assert.True(window.ShowFrameRate);
        Assert.True(Toggle("tglHayalet").IsOn); // the ghost is on by default
        UiDriver.Click(bed.Engine, "tglHayalet");
        Assert.False(bed.Engine.GetService<DisplaySettings>()!.ShowGhost);
        Assert.Equal((true, false, false), (Toggle("tglKalite0").IsOn, Toggle("tglKalite1").IsOn, Toggle("tglKalite2").IsOn));

        var next = GameSettings.Load(data, [], new Log());
        Assert.Equal((0, true, true, false, "ev.example"), (next.GraphicsQuality, next.FullScreen, next.ShowFrameRate, next.ShowGhost, next.GuestMailDomain));
        // The quality belongs to the settings file alone; a copy in the store would be a second
        // source for the same choice.
        Assert.False(bed.Engine.Store.HasKey(nameof(GameSettings.GraphicsQuality)));
    }

    [Fact]
    public void The_window_state_is_shown_as_it_is_when_a_key_changed_it()
    {
        window.FullScreen = true; // F11 pressed before the screen opened
        Open();
        Assert.True(Toggle("tglTamEkran").IsOn);
    }

    [Fact]
    public void An_unreadable_settings_file_is_kept_aside_when_a_choice_is_saved()
    {
        var path = Path.Combine(data, GameSettings.FileName);
        // JSON cut off after the colon, so it cannot be parsed.
        File.WriteAllText(path, "{ \"GraphicsQuality\": ");
        Open();

        UiDriver.Click(bed.Engine, "tglKalite1");

        // The part after the prefix varies, hence the wildcard; one save must leave exactly one
        // copy.
        Assert.Single(Directory.GetFiles(data, GameSettings.FileName + ".unreadable-*"));
        Assert.Equal(1, GameSettings.Load(data, [], new Log()).GraphicsQuality);
        Assert.Contains(bed.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept as", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_display_settings_only_the_game_settings_show_and_Escape_goes_back()
    {
        Open(withDisplay: false);
        Assert.Null(bed.Engine.Scenes.FindByName("pnlGoruntu"));

        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.True(bed.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 10));
    }

    [Fact]
    public void The_keys_reach_the_toggles_and_the_slider_and_act_as_clicks()
    {
        Open();
        // The key binding panel has a SettingsKeys of its own, so the screen's one is picked by
        // leaving that object out.
        var keys = bed.Engine.Scenes.FindComponents<SettingsKeys>().First(k => k.SceneObject.Name != KeyBindingPanel.ObjectName);
        void Press(Key key) => UiDriver.PressKey(bed.Engine, key);

        // Nothing is selected until the first arrow key, which then lands on the first toggle.
        Assert.Null(keys.Secili);
        Press(Key.Down);
        Assert.Same(Toggle("tglDireksiyon"), keys.Secili);
        Assert.True(bed.Engine.Scenes.FindByName("imgKlavyeSecimi") is not null);
        Press(Key.Enter);
        Assert.Equal(1, OnDisk().GetInt(StoreKeys.prfKontrol));

        Press(Key.Down);
        Press(Key.Space);
        Assert.Equal((false, true, false), Modes());
        Assert.Equal(2, OnDisk().GetInt(StoreKeys.prfKontrol));

        // Down twice goes from the sensor over the buttons to the slider. Two presses of Left then
        // take the volume from 1 to 0.9, compared to three decimals because float steps are not
        // exact.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(0.9f, OnDisk().GetFloat(StoreKeys.prfMuzik), 3);

        Press(Key.Down);
        Assert.Equal(SettingsNames.BtnTuslar, keys.Secili!.SceneObject.Name);
        Press(Key.Down);
        Assert.Same(Toggle("tglKalite2"), keys.Secili); // the frame lands on the quality in use
        // One step left of quality 2 is tglKalite1, which Enter turns into Medium.
        Press(Key.Left);
        Press(Key.Enter);
        Assert.Equal(GraphicsQuality.Medium, bed.Engine.GraphicsQuality);

        Press(Key.Up);
        Press(Key.Up); // back past the keys' button to the slider
        Assert.IsType<Slider>(keys.Secili);
        // A mouse click takes the keyboard's frame off the screen and still does its own work.
        UiDriver.Click(bed.Engine, "tglFps");
        Assert.Null(bed.Engine.Scenes.FindByName("imgKlavyeSecimi"));
        Assert.True(window.ShowFrameRate);
    }

    [Fact]
    public void A_driving_key_and_a_pad_button_are_rebound_on_the_keys_panel_in_force_at_once_and_kept_in_the_settings_file()
    {
        Open();
        void Press(Key key) => UiDriver.PressKey(bed.Engine, key);
        // Searched among all the scene's objects, because the panel starts hidden and FindByName
        // would not find it.
        var panel = bed.Engine.Scenes.ActiveScene.Objects.First(o => o.Name == KeyBindingPanel.ObjectName);
        Assert.False(panel.ActiveSelf);
        UiDriver.Click(bed.Engine, SettingsNames.BtnTuslar);
        Assert.True(panel.ActiveSelf);

        UiDriver.Click(bed.Engine, "btnTusThrottle0");
        Press(Key.Escape); // stops waiting, the panel stays
        Assert.True(panel.ActiveSelf);
        UiDriver.Click(bed.Engine, "btnTusThrottle0");
        Press(Key.F2); // kept for the host: still waiting
        Press(Key.D);  // steering right's key moves to the throttle
        var bindings = bed.Engine.GetService<ControlBindings>()!;
        // Only the first slot changes: D takes its place and W stays in the second. D leaves
        // steering right, which keeps the Right arrow, so no key serves two actions.
        Assert.Equal([Key.D, Key.W], bindings.KeysFor(DriveAction.Throttle).ToArray());
        Assert.Equal([Key.Right], bindings.KeysFor(DriveAction.SteerRight).ToArray());
        Assert.Equal("D", bed.Engine.Scenes.FindByName("btnTusThrottle0")!.Transform.FindChild("Text")!.SceneObject.GetComponent<Label>()!.Text);

        // The pad's B presses Escape for the menus too; in the pad column it is the button bound.
        UiDriver.Click(bed.Engine, "btnKolBrake");
        // The pad button is held while Escape arrives, as the host delivers a press of B, so the
        // panel must take the button and not treat the Escape as a cancel.
        bed.Engine.Input.SetPadHeld(PadButton.FaceRight, true);
        Press(Key.Escape);
        bed.Engine.Input.SetPadHeld(PadButton.FaceRight, false);
        Assert.Equal(PadButton.FaceRight, bed.Engine.GetService<ControlBindings>()!.PadFor(DriveAction.Brake));
        Assert.True(panel.ActiveSelf);

        Press(Key.Escape); // closes the panel, not the screen
        // A few frames more, so that a return to the main menu started by the same Escape would
        // show.
        bed.Host.RunFrames(3);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(SceneNames.AyarlarMenu, bed.Engine.Scenes.ActiveScene.Name);

        var next = GameSettings.Load(data, [], new Log());
        Assert.Equal([Key.D, Key.W], next.Bindings.KeysFor(DriveAction.Throttle).ToArray());
        Assert.Equal(PadButton.FaceRight, next.Bindings.PadFor(DriveAction.Brake));
        // The throttle's pad button was never touched and keeps its default through the save.
        Assert.Equal(PadButton.RightTrigger, next.Bindings.PadFor(DriveAction.Throttle));
    }
}
