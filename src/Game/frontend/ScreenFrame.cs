using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// What the profile, settings and leaderboard scenes share: the menus' backdrop, the root of the controls, the
/// title at the top left, the back button at the bottom left, the line of keys at the bottom right and the
/// keyboard's navigation with the screen as its lowest layer (unless the screen brings keys of its own).
/// </summary>
public static class ScreenFrame
{
    /// <summary>The back button every screen built on the frame carries.</summary>
    public const string BtnGeri = "btnGeri";

    public static SceneObject Build(Scene scene, string baslik, string altBaslik, string tuslar,
        Action geri, Action? onay, MenuBackdrop.Options? arkaPlan = null, bool menuTuslari = true)
    {
        MenuBackdrop.Build(scene, arkaPlan);
        var root = UiKit.Root(scene);
        UiKit.Header(root, baslik, altBaslik);
        UiKit.StyledButton(root, BtnGeri, "GERİ", UiKit.BottomLeft, new Vector2(64, -28), new Vector2(200, 56), geri, ButtonStyle.Ghost, UiIcons.Back, 24f);
        var ipucu = UiKit.Text(root, "txtTuslar", tuslar, UiKit.BottomRight, new Vector2(-32, -24), new Vector2(620, 26), 18f, UiPalette.TextMuted, TextAlign.Right);
        ipucu.ShadowColor = UiPalette.TextShadow;
        if (menuTuslari) MenuNavigation.Add(root).Layer(root, onay, geri);
        return root;
    }

    /// <summary>A card with a small title in its top-left corner, placed from the top-left corner unless told otherwise.</summary>
    public static SceneObject Card(SceneObject parent, string name, string baslik, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var kart = UiKit.Card(parent, name, anchor ?? UiKit.TopLeft, position, size);
        UiKit.Caption(kart, name + "Baslik", baslik, UiKit.TopLeft, new Vector2(32, 20), new Vector2(size.X - 64, 26));
        return kart;
    }
}
