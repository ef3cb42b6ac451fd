using System.Numerics;
using Kartal.Game.Frontend.Ui;
using Kartal.Game.Names;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;

namespace Kartal.Game.Frontend;

/// <summary>
/// Stands in for a screen that is not built yet: its name, a line that says so, and the way back to the main
/// menu, so the game can be played end to end meanwhile.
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
        UiKit.Button(root, "btnGeri", "GERİ", UiKit.Centre, new Vector2(0, 40), new Vector2(320, 72),
            () => scene.Engine.Scenes.LoadInBackground(SceneNames.AnaMenu));
    });
}
