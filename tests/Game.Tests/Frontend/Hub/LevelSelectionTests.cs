/*
 * Runs the level selection scene over empty level scenes and checks which levels are open, which
 * times and stars they show and where clicks and keys lead. The constructor only registers scenes:
 * a test writes the store keys it needs and then calls Open, so that the screen finds them as it
 * loads. The difficulty panel comes up at each opening, and a test picks a difficulty before it
 * chooses a level. The current culture and the static SahneBilgi.yeniOyunMu reach beyond one test,
 * so Dispose sets both again.
 */
using System.Globalization;
using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Hub;

/// <summary>The level selection on a headless engine: the real scene, empty stand-ins for the levels and the hub.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private const string Screen = "BolumlerMenu";
    private readonly GameTestBed _bed = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the culture from before
    /// it is replaced there.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LevelSelectionTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture; // stored times use the device's number format
        SahneBilgi.yeniOyunMu = true;
        // Each level's build index is its number, so after a load ActiveIndex reads as the level;
        // the hub and this screen follow as 21 and 22.
        for (int level = 1; level <= 20; level++) _bed.Table.Add(level, "L" + level, SceneTable.Simple(_ => { }));
        _bed.Table.Add(21, "AnaMenu", SceneTable.Simple(_ => { }));
        _bed.Table.Add(22, Screen, LevelSelectScene.Builder);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        SahneBilgi.yeniOyunMu = true;
    }


    private void Open()
    {
        _bed.Engine.Scenes.LoadNow(Screen);
        _bed.Host.RunFrames(2);
    }

    /// <summary>
    /// Looked up at each read, so after a second Open it gives the new scene's component. Single
    /// throws once the screen has been left, so read it only while the level selection is loaded.
    /// </summary>
    private BolumlerMenuYonetim Ekran => _bed.Engine.Scenes.FindComponents<BolumlerMenuYonetim>().Single();

    private SceneObject Find(string name) => _bed.Engine.Scenes.FindByName(name) ?? throw new InvalidOperationException("no " + name);

    private SceneObject Child(int level, string name) => Find(LevelSelectNames.BtnBolum(level)).Transform.FindChild(name)!.SceneObject;

    private string Time(int level) => Child(level, LevelSelectNames.TxtSure).GetComponent<Label>()!.Text;

    /// <summary>
    /// Open means all three: the lock picture hidden, the number and the time shown. A false result
    /// needs just one of them to differ, so it proves less than a true one.
    /// </summary>
    private bool IsOpen(int level) =>
        !Child(level, LevelSelectNames.KilitliResim).ActiveSelf
        && Child(level, LevelSelectNames.TxtBolum).ActiveSelf
        && Child(level, LevelSelectNames.TxtSure).ActiveSelf;

    private void ChooseDifficulty() => UiDriver.Click(_bed.Engine, LevelSelectNames.BtnMedium);

    private int ActiveIndex => _bed.Engine.Scenes.ActiveScene.BuildIndex;

    [Fact]
    public void A_new_player_sees_only_level_1_open_and_a_locked_level_warns_loads_nothing_but_marks_a_level_race()
    {
        Open();
        Assert.True(IsOpen(1));
        for (int level = 2; level <= 20; level++)
        {
            Assert.False(IsOpen(level), $"level {level}");
            // A locked tile still says which level it is.
            var number = Child(level, LevelSelectNames.KilitliResim).Transform.FindChild("txtKilitliNo")!.SceneObject;
            Assert.True(number.ActiveInHierarchy, $"level {level}'s number");
            Assert.Equal(level.ToString(), number.GetComponent<Label>()!.Text);
        }
        ChooseDifficulty();

        // Set to false first, so that the true found after the click must come from choosing the
        // locked tile.
        SahneBilgi.yeniOyunMu = false;
        UiDriver.Click(_bed.Engine, LevelSelectNames.BtnBolum(2));
        _bed.Host.RunFrames(3);
        Assert.True(Ekran.uyariPanel!.ActiveSelf);
        Assert.True(SahneBilgi.yeniOyunMu);
        Assert.Equal(22, ActiveIndex);
        // Choosing an open level for the first time writes this key; a locked one must leave it
        // absent.
        Assert.False(_bed.Engine.Store.HasKey(StoreKeys.Bolum(2)));
        Assert.False(Ekran.pnlLoading!.SceneObject.ActiveSelf);

        UiDriver.Click(_bed.Engine, LevelSelectNames.BtnOk);
        Assert.False(Ekran.uyariPanel!.ActiveSelf);
    }

    [Fact]
    public void After_level_1_on_the_podium_level_2_opens_and_its_first_choice_stores_the_opened_mark_and_loads_index_2()
    {
        // 83.5 seconds are one minute and 23.5 seconds, shown as "1 : 23.50". Third place on level
        // 1 is what opens level 2; level 2 has no place itself, so level 3 stays locked.
        _bed.Engine.Store.SetString(StoreKeys.Bolum(1), "83.5");
        _bed.Engine.Store.SetInt(StoreKeys.BolumDerece(1), 3);
        Open();
        Assert.True(IsOpen(2));
        Assert.False(IsOpen(3));
        Assert.Equal("1 : 23.50", Time(1));
        Assert.Equal(LevelSelectScene.SureYok, Time(2));
        // Third place earns one star of three; a level without a podium place shows none.
        var stars = Enumerable.Range(1, 3).Select(n => Child(1, LevelStars.YildizAdi + n)).ToList();
        Assert.All(stars, s => Assert.True(s.ActiveSelf));
        // All three star objects are active, so only the texture tells an earned star from an
        // empty one. The comparison is by reference and needs the screen to use the shared
        // UiIcons.Star instance.
        Assert.Equal([true, false, false], stars.Select(s => ReferenceEquals(s.GetComponent<Image>()!.Texture, Kartal.Game.Ui.UiIcons.Star)));
        Assert.False(Child(2, LevelStars.YildizAdi + 1).ActiveSelf);
        ChooseDifficulty();

        UiDriver.Click(_bed.Engine, LevelSelectNames.BtnBolum(2));
        Assert.Equal(StoreKeys.AcilmisBolumSuresi, _bed.Engine.Store.GetString(StoreKeys.Bolum(2)));
        Assert.True(Ekran.pnlLoading!.SceneObject.ActiveSelf);
        // The loading panel comes up at once but the level arrives some frames later, so the index
        // is polled up to a limit.
        Assert.True(_bed.Host.RunUntil(() => ActiveIndex == 2, 60));
    }

    [Fact]
    public void Stored_times_show_in_the_clock_form_an_opened_mark_or_zero_shows_none_and_a_bad_text_spoils_only_its_own_button()
    {
        var store = _bed.Engine.Store;
        store.SetString(StoreKeys.Bolum(1), StoreKeys.AcilmisBolumSuresi);
        // Places on levels 1 to 4 open levels 2 to 5, whatever their time texts hold; level 5 has
        // no place, so level 6 stays locked.
        for (int level = 1; level <= 4; level++) store.SetInt(StoreKeys.BolumDerece(level), 1);
        store.SetString(StoreKeys.Bolum(2), "0");
        store.SetString(StoreKeys.Bolum(3), "hızlı");
        // Two minutes and 5.456 seconds: the seconds are rounded to two decimals and get no
        // leading zero, giving "2 : 5.46".
        store.SetString(StoreKeys.Bolum(4), "125.456");
        Open();

        Assert.Equal(LevelSelectScene.SureYok, Time(1));
        Assert.Equal(LevelSelectScene.SureYok, Time(2));
        Assert.Equal(LevelSelectScene.SureYok, Time(3));
        Assert.Equal("2 : 5.46", Time(4));
        Assert.True(IsOpen(5)); // the loop went on past the bad text; level 5 has no time key yet but is open
        Assert.Equal(LevelSelectScene.SureYok, Time(5));
        Assert.False(IsOpen(6));
    }

    [Fact]
    public void Level_1_after_a_quick_race_is_a_level_race_again_and_its_first_choice_opens_it()
    {
        Open();
        ChooseDifficulty();
        SahneBilgi.yeniOyunMu = false;

        UiDriver.Click(_bed.Engine, LevelSelectNames.BtnBolum(1));
        Assert.True(SahneBilgi.yeniOyunMu);
        // Level 1 is open without any stored key, so its first choice has to write the opened mark
        // just as for a later level.
        Assert.Equal(StoreKeys.AcilmisBolumSuresi, _bed.Engine.Store.GetString(StoreKeys.Bolum(1)));
        Assert.True(_bed.Host.RunUntil(() => ActiveIndex == 1, 60));
    }

    [Fact]
    public void The_difficulty_panel_shows_at_every_opening_and_the_choice_stays_stored()
    {
        // A stored 3 does not keep the panel from opening, and the click on easy replaces it with
        // 1.
        _bed.Engine.Store.SetInt(StoreKeys.Zorluk, 3);
        Open();
        Assert.True(Ekran.pnlZorluk!.ActiveSelf);
        UiDriver.Click(_bed.Engine, LevelSelectNames.BtnEasy);
        Assert.Equal(1, _bed.Engine.Store.GetInt(StoreKeys.Zorluk));
        Assert.False(Ekran.pnlZorluk!.ActiveSelf);

        Open();
        Assert.True(Ekran.pnlZorluk!.ActiveSelf);
        Assert.Equal(1, _bed.Engine.Store.GetInt(StoreKeys.Zorluk));
    }

    [Theory]
    [InlineData(2, "BolumlerMenu")] // a choice stands: the panel closes over the levels
    [InlineData(0, "AnaMenu")] // none ever made: back leaves the level selection
    public void Escape_on_the_difficulty_panel_keeps_a_stored_choice_or_leaves(int stored, string scene)
    {
        // For 0 the key is not written at all, so the case is a missing choice and not a stored
        // zero.
        if (stored > 0) _bed.Engine.Store.SetInt(StoreKeys.Zorluk, stored);
        Open();
        Assert.True(Ekran.pnlZorluk!.ActiveSelf);

        UiDriver.PressKey(_bed.Engine, Key.Escape);
        _bed.Host.RunFrame();

        Assert.Equal(scene, _bed.Engine.Scenes.ActiveScene.Name);
        // After leaving, the empty hub scene holds no BolumlerMenuYonetim and Ekran would throw,
        // so the panel is checked only where the screen stays.
        if (stored > 0)
        {
            Assert.False(Ekran.pnlZorluk!.ActiveSelf);
            Assert.Equal(stored, _bed.Engine.Store.GetInt(StoreKeys.Zorluk));
        }
    }

    [Fact]
    public void The_keys_reach_everything_the_pointer_does()
    {
        Open();
        var ui = UiSystem.For(_bed.Engine);
        UiDriver.PressKey(_bed.Engine, Key.Right); // the arrows start on the middle choice
        Assert.Equal(LevelSelectNames.BtnMedium, ui.Selected!.SceneObject.Name);
        UiDriver.PressKey(_bed.Engine, Key.Right);
        UiDriver.PressKey(_bed.Engine, Key.Enter);
        Assert.Equal(BolumlerMenuYonetim.Zor, _bed.Engine.Store.GetInt(StoreKeys.Zorluk));

        UiDriver.PressKey(_bed.Engine, Key.Down); // back on the grid: the first level
        Assert.Equal(LevelSelectNames.BtnBolum(1), ui.Selected!.SceneObject.Name);
        // The grid has five levels to a row: Down goes from 1 to 6 and Right from 6 to 7.
        UiDriver.PressKey(_bed.Engine, Key.Down);
        UiDriver.PressKey(_bed.Engine, Key.Right);
        Assert.Equal(LevelSelectNames.BtnBolum(7), ui.Selected!.SceneObject.Name);
        UiDriver.PressKey(_bed.Engine, Key.Enter);
        Assert.True(Ekran.uyariPanel!.ActiveSelf); // level 7 is locked
        // Escape takes back one layer at a time: first the warning, and only the next press leaves
        // for the hub.
        UiDriver.PressKey(_bed.Engine, Key.Escape);
        Assert.False(Ekran.uyariPanel!.ActiveSelf);

        UiDriver.PressKey(_bed.Engine, Key.Escape);
        _bed.Host.RunFrame();
        Assert.Equal("AnaMenu", _bed.Engine.Scenes.ActiveScene.Name);
    }

}
