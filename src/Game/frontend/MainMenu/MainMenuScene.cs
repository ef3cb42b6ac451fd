using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The hub's scene: the turning kart on the right, the game's name and the menu's buttons on the left, the status
/// bar along the top, the loading panel for the quick race and the notice for a hub without an account.
/// </summary>
public static class MainMenuScene
{
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    // A row of small buttons and the gap to the next: under the design's rows there is room for one more, which
    // holds the quit button and, beside it, one screen the scene table adds.
    private const float LinkRowStep = 76;

    private static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene, new MenuBackdrop.Options { KartScreenX = 0.36f });
        var root = UiKit.Root(scene);
        var menu = root.AddComponent(new AnaMenuYonetim());

        var logo = UiKit.Logo(root, UiKit.TopLeft, new Vector2(60, 118), 88f);
        logo.Align = TextAlign.Left;
        var slogan = UiKit.Text(root, "txtSlogan", "Pistin kartalı sen ol!", UiKit.TopLeft, new Vector2(66, 226), new Vector2(420, 30), 24f,
            UiPalette.AccentLight, TextAlign.Left);
        slogan.ShadowColor = UiPalette.TextShadow;

        var size = new Vector2(380, 70);
        float x = 60, y = 282;
        var yeniOyun = UiKit.StyledButton(root, MainMenuNames.BtnYeniOyun, "YARIŞA BAŞLA", UiKit.TopLeft, new Vector2(x, y), new Vector2(380, 80),
            menu.btnYeniOyun_clicked, ButtonStyle.Primary, UiIcons.Flag, 30f, 20f);
        y += 96;
        UiKit.StyledButton(root, MainMenuNames.BtnMultiplayer, "HIZLI YARIŞ", UiKit.TopLeft, new Vector2(x, y), size,
            menu.btnMultiplayer_clicked, ButtonStyle.Secondary, UiIcons.Play);
        y += 84;
        UiKit.StyledButton(root, MainMenuNames.BtnGaleri, "GARAJ", UiKit.TopLeft, new Vector2(x, y), size,
            menu.btnGaleri_clicked, ButtonStyle.Secondary, UiIcons.Kart);
        y += 84;
        var half = new Vector2(182, 64);
        UiKit.StyledButton(root, MainMenuNames.BtnLeaderboard, "SIRALAMA", UiKit.TopLeft, new Vector2(x, y), half,
            menu.btnLeaderboard_clicked, ButtonStyle.Ghost, UiIcons.Trophy, 22f);
        UiKit.StyledButton(root, MainMenuNames.BtnAyarlar, "AYARLAR", UiKit.TopLeft, new Vector2(x + 198, y), half,
            menu.btnAyarlar_clicked, ButtonStyle.Ghost, UiIcons.Gear, 22f);

        // The screens the scene table adds, two to a row under the two above.
        var links = MainMenuLinks.For(scene.Engine).All;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (i % 2 == 0) y += LinkRowStep;
            UiKit.StyledButton(root, link.ButtonName, link.Label, UiKit.TopLeft, new Vector2(x + i % 2 * 198, y), half,
                () => scene.Engine.Scenes.LoadBlocking(link.SceneName), ButtonStyle.Ghost, null, 22f);
        }

        // Quitting comes last, under every other way on: beside the last added screen when its row has room, so one
        // added screen still leaves the whole column on screen.
        bool besideLast = links.Count % 2 == 1;
        if (!besideLast) y += LinkRowStep;
        UiKit.StyledButton(root, MainMenuNames.BtnCikis, "ÇIKIŞ", UiKit.TopLeft, new Vector2(besideLast ? x + 198 : x, y), new Vector2(182, 52),
            menu.btnCikis_Clicked, ButtonStyle.Ghost, UiIcons.Cross, 20f);

        var ipucu = UiKit.Text(root, "txtIpucu", "Oklar ya da Tab ile seç, Enter ile başla, Esc ile çık", UiKit.BottomRight, new Vector2(-32, -24), new Vector2(520, 26), 18f,
            UiPalette.TextMuted, TextAlign.Right);
        ipucu.ShadowColor = UiPalette.TextShadow;

        StatusBarLayout.Build(root);

        var (hesapYok, kart, _) = UiKit.Dialog(root, MainMenuNames.PnlHesapYok, "Hesabına bağlanılamadı",
            "Yarışlar ve açtığın bölümler bu cihazda kalır, ama kazandığın para ve puan şimdilik kaydedilemez.",
            null, UiIcons.Person, UiPalette.TextMuted);
        UiKit.StyledButton(kart, "btnHesapYokTamam", "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), menu.btnHesapYokTamam_Clicked);

        var loading = LoadingPanel.Build(root);
        menu.pnlLoading = loading.GetComponent<LoadingManager>();
        menu.pnlHesapYok = hesapYok;

        var nav = MenuNavigation.Add(root);
        nav.Layer(root, menu.btnYeniOyun_clicked, menu.btnCikis_Clicked).First = yeniOyun; // Enter alone starts, as the hint says
        nav.Layer(hesapYok, menu.btnHesapYokTamam_Clicked, menu.btnHesapYokTamam_Clicked);
        menu.pnlCikis = ConfirmDialog.Build(root, MainMenuNames.PnlCikis, nav, ButtonStyle.Danger);
        nav.Layer(loading); // the keys rest while a level loads
    }
}
