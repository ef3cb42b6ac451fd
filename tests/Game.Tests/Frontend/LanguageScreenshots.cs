/*
 * Builds a scene in a test bed, brings one panel into view and hands the engine to the desktop
 * host, which draws it and writes a PNG. Every test first calls Folder, which skips it unless an
 * output folder is named and a display is available, and ends in Draw, which sets the language,
 * runs the window and restores Turkish. The language can be set after the scene is built because
 * labels translate when they are shown, not when they are made.
 */
using Kartal.Desktop;
using Kartal.Desktop.Hosting;
using Kartal.Game.Race;
using Kartal.Game.Startup;
using Kartal.Game.Tests.Support;
using Kartal.Game.Config;
using Kartal.Game.Ui.Texts;
using Kartal.Platform.Advertising;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>
/// Pictures of the race's panels (pause, finish, the rewarded video) in each language, for a person to see that the
/// texts fit: they run only when KARTAL_SCREENSHOT_DIR names the folder to write them to, as the garage's do. The
/// menus are pictured from the command line with <c>--scene NAME --set Language=en --screenshot FILE</c>.
/// </summary>
public sealed class LanguageScreenshots
{
    [SkippableTheory]
    [InlineData(Language.Turkish)]
    [InlineData(Language.English)]
    public void The_keys_panel_drawn_in_each_language(Language language)
    {
        string? folder = Folder();
        var bed = new GameTestBed();
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow(Kartal.Game.Names.SceneNames.AyarlarMenu);
        // One frame runs before the click so that the freshly loaded settings screen is ready to
        // receive it.
        bed.Host.RunFrame();
        UiDriver.Click(bed.Engine, Kartal.Game.Frontend.SettingsNames.BtnTuslar);
        Draw(bed, language, Path.Combine(folder, $"keys-{Languages.Code(language)}.png"));
    }

    [SkippableTheory]
    [InlineData("LoginPanel", Language.English)]
    [InlineData("SifreSifirlaPanel", Language.English)]
    [InlineData("pnlHesapSecimi", Language.English)]
    [InlineData("LoginPanel", Language.Turkish)]
    public void The_login_panels_drawn_in_each_language(string panel, Language language)
    {
        string folder = Folder();
        var bed = new GameTestBed();
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow(Kartal.Game.Names.SceneNames.Giris);
        bed.Host.RunFrame();
        // The panel may still be inactive, so it is searched for in the scene's full object list;
        // FindByName is used elsewhere in these tests to tell whether an object is visible.
        bed.Engine.Scenes.ActiveScene.Objects.First(o => o.Name == panel).SetActive(true);
        Draw(bed, language, Path.Combine(folder, $"login-{panel}-{Languages.Code(language)}.png"));
    }

    [SkippableTheory]
    [InlineData("pause", Language.Turkish)]
    [InlineData("pause", Language.English)]
    [InlineData("finish", Language.Turkish)]
    [InlineData("finish", Language.English)]
    [InlineData("advert", Language.Turkish)]
    [InlineData("advert", Language.English)]
    public void The_race_panels_drawn_in_each_language(string panel, Language language)
    {
        string folder = Folder();
        var bed = new GameTestBed();
        // The video client is registered before the scene loads, so it is already there when the
        // race starts asking for a video.
        bed.Engine.SetService<IRewardedVideoClient>(new LocalRewardedVideoClient(bed.Engine));
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow("Bolum1");
        // The video loads while the countdown runs.
        for (int i = 0; i < (panel == "advert" ? 240 : 5); i++) bed.Host.RunFrame();
        // GeriSayim may sit at any depth, so the search starts at each root and goes down through
        // its children.
        var race = bed.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<GeriSayim>()).First();
        if (panel == "pause") race.pnlPaused!.SetActive(true);
        if (panel == "finish") race.pnlBitis!.SetActive(true);
        if (panel == "advert") race.OdulluReklamGoster();
        Draw(bed, language, Path.Combine(folder, $"{panel}-{Languages.Code(language)}.png"));
    }

    /// <summary>
    /// Each Skip.If throws when its condition holds, so nothing after it runs: without a named
    /// folder the display is not even probed, and the directory is created only when a picture will
    /// be taken.
    /// </summary>
    private static string Folder()
    {
        string? folder = Environment.GetEnvironmentVariable("KARTAL_SCREENSHOT_DIR");
        Skip.If(string.IsNullOrEmpty(folder), "Pictures for a person to look at: set KARTAL_SCREENSHOT_DIR to take them.");
        var problem = DisplayCheck.Problem();
        Skip.If(problem is not null, $"No display to open a window on ({problem}); run under xvfb-run.");
        Directory.CreateDirectory(folder!);
        return folder!;
    }

    /// <summary>
    /// Texts.Use changes a process-wide setting, so the finally block returns it to Turkish even
    /// when the run or the assertion fails; later tests would otherwise read English labels. The
    /// host stops by itself after 90 frames, and its exit code tells whether the picture run
    /// succeeded.
    /// </summary>
    private static void Draw(GameTestBed bed, Language language, string shot)
    {
        try
        {
            Texts.Use(language);
            int code = DesktopHost.Run(bed.Engine, new DesktopOptions { Frames = 90, ScreenshotPath = shot, VSync = false, Sound = false });
            Assert.Equal(DesktopHost.Success, code);
        }
        finally
        {
            Texts.Use(Language.Turkish);
        }
    }
}
