using Kartal.Game.Names;
using System.Globalization;
using System.Numerics;
using Kartal.Game.Frontend.Ui;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Frontend;

/// <summary>
/// Stands in for a screen that is not built yet: its name, a line that says so, and the ways on, so the game
/// can be played end to end meanwhile. The login leads to the main menu; the main menu starts any level (a
/// level race, through the loading panel) and opens the other menus; every other menu leads back.
/// </summary>
public static class ScenePlaceholder
{
    public const string Notice = "Bu ekran yapım aşamasında.";

    public static SceneBuilder Builder(string name) => SceneTable.Simple(scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        scene.Environment.SkyTop = Color.FromHex(0x1E2A4A);
        scene.Environment.SkyHorizon = Color.FromHex(0x3B5B8C);
        var root = UiKit.Root(scene);
        UiKit.Text(root, "txtSahneAdi", name, UiKit.Top, new Vector2(0, 60), new Vector2(900, 80), 64f, UiPalette.Accent);
        UiKit.Text(root, "txtYapimAsamasinda", Notice, UiKit.Top, new Vector2(0, 140), new Vector2(900, 40), 26f, UiPalette.TextMuted);
        switch (name)
        {
            case SceneNames.Giris:
                UiKit.Button(root, "btnAnaMenu", "ANA MENÜ", UiKit.Centre, new Vector2(0, 40), new Vector2(320, 72),
                    () => scene.Engine.Scenes.LoadBlocking(SceneNames.AnaMenu));
                break;
            case SceneNames.AnaMenu:
                MainMenu(scene, root);
                break;
            default:
                UiKit.Button(root, "btnGeri", "GERİ", UiKit.Centre, new Vector2(0, 40), new Vector2(320, 72),
                    () => scene.Engine.Scenes.LoadInBackground(SceneNames.AnaMenu));
                break;
        }
    });

    private static void MainMenu(Scene scene, SceneObject root)
    {
        var loading = LoadingPanel.Build(root);
        loading.SetActive(false);
        for (int level = SceneNames.IlkBolum; level <= SceneNames.SonBolum; level++)
        {
            int index = level;
            int column = (level - 1) % 10, row = (level - 1) / 10;
            UiKit.Button(root, "btnBolum" + level, level.ToString(CultureInfo.InvariantCulture), UiKit.Top,
                new Vector2(-405 + column * 90, 230 + row * 90), new Vector2(76, 76), () =>
                {
                    SahneBilgi.yeniOyunMu = true;
                    loading.SetActive(true);
                    var manager = loading.GetComponent<LoadingManager>()!;
                    manager.StartRoutine(manager.LoadProgress(index));
                }, fontSize: 30f);
        }

        var menus = SceneNames.Menus;
        for (int i = 0; i < menus.Count; i++)
        {
            string menu = menus[i];
            UiKit.Button(root, "btn" + menu, menu, UiKit.Top, new Vector2(-440 + i * 220, 450), new Vector2(200, 60),
                () => scene.Engine.Scenes.LoadBlocking(menu), UiPalette.PanelLight, 20f);
        }
        loading.Transform.SetParent(null);
        loading.Transform.SetParent(root.Transform);
    }
}
