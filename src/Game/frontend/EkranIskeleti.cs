using System.Numerics;
using Kartal.Game.Frontend.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// What the profile, settings and leaderboard scenes share: the camera and backdrop, the root of the controls,
/// the title at the top and the back button in the top-left corner.
/// </summary>
internal static class EkranIskeleti
{
    public static SceneObject Kur(Scene scene, string baslik, Action geri)
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        scene.Environment.SkyTop = Color.FromHex(0x1E2A4A);
        scene.Environment.SkyHorizon = Color.FromHex(0x3B5B8C);
        var root = UiKit.Root(scene);
        UiKit.Text(root, "txtBaslik", baslik, UiKit.Top, new Vector2(0, 34), new Vector2(700, 70), 56f, UiPalette.Accent);
        UiKit.Button(root, "btnGeri", "GERİ", UiKit.TopLeft, new Vector2(32, 36), new Vector2(170, 60), geri, UiPalette.PanelLight, 24f);
        return root;
    }

    /// <summary>A titled card on which a screen lays out one group of controls.</summary>
    public static SceneObject Kart(SceneObject parent, string name, string baslik, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var kart = UiKit.Panel(parent, name, anchor, position, size, UiPalette.Panel, 0.06f);
        UiKit.Text(kart, name + "Baslik", baslik, UiKit.TopLeft, new Vector2(32, 20), new Vector2(size.X - 64, 36), 24f, UiPalette.TextMuted, TextAlign.Left);
        return kart;
    }
}
