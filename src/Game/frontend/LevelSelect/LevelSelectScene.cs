/*
 * Builds the level selection's objects and wires them to one BolumlerMenuYonetim, which is added
 * to the root early because the buttons bind its methods as handlers. Build lays the pieces down
 * in order: backdrop, veil, header, tiles, difficulty panel, dialogs, loading panel and, once
 * these exist, the navigation layers that refer to them. Tile draws each level in its starting
 * look, and ZorlukPaneli makes its three buttons through Choice. Apart from the last difficulty,
 * nothing here reads the player's progress: the controller and LevelStars share the tile array
 * and, on their first frame, find the children by name and switch them.
 */
using System.Globalization;
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Content.Levels;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The level selection's scene: twenty level tiles in five columns, each with its badge and number, the track's
/// theme, the best time and, while locked, a veil with the lock; the difficulty panel over them at the opening; the
/// warning for a locked level; the loading panel.
/// </summary>
public static class LevelSelectScene
{
    /// <summary>
    /// Build must not run inside this initialiser: static fields are set in textual order, so
    /// TileSize and Gap below would still be zero.
    /// </summary>
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    private const int Columns = 5;
    private static readonly Vector2 TileSize = new(200, 116);
    private static readonly Vector2 Gap = new(16, 14);
    /// <summary>
    /// Distance from the top of the screen down to the first row; y grows downwards.
    /// </summary>
    private const float GridTop = 172;

    /// <summary>The text a tile shows while it has no best time.</summary>
    public const string SureYok = "Süre yok";

    private static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene, new MenuBackdrop.Options { KartScreenX = 0.55f, TurnSpeed = 10f });
        var root = UiKit.Root(scene);
        // A veil over the backdrop keeps twenty tiles readable.
        var veil = UiKit.Panel(root, "Perde", UiKit.Centre, Vector2.Zero, null, new Color(8, 10, 20, 120));
        veil.GetComponent<Image>()!.GradientBottom = new Color(8, 10, 20, 200);

        // The controller looks up the warnings and the difficulty panel by their LevelSelectNames
        // on its first frame, so a renamed object would be missed without an error.
        var ekran = root.AddComponent(new BolumlerMenuYonetim());
        UiKit.Header(root, "BÖLÜMLER", "Bir pist seç. Her bölüm, öncekini ilk üçte bitirince açılır.");

        var geri = UiKit.StyledButton(root, LevelSelectNames.BtnGeri, "GERİ", UiKit.TopRight, new Vector2(-40, 44), new Vector2(160, 56),
            ekran.btnGeri_Clicked, ButtonStyle.Ghost, UiIcons.Back, 22f);
        UiKit.StyledButton(root, "btnZorluk", "ZORLUK", UiKit.TopRight, new Vector2(-216, 44), new Vector2(180, 56),
            ekran.btnZorluk_Clicked, ButtonStyle.Ghost, UiIcons.Star, 22f);

        var tiles = new SceneObject[StoreKeys.SonBolum];
        // Five tiles and four gaps: 5 * 200 + 4 * 16 = 1064, so the grid starts 532 left of the
        // centre.
        float gridWidth = Columns * TileSize.X + (Columns - 1) * Gap.X;
        for (int i = 0; i < tiles.Length; i++)
        {
            // Declared inside the loop so that each İZLE lambda captures its own level; capturing
            // i would give them all its final value.
            int level = i + 1;
            int col = i % Columns, row = i / Columns;
            // Gives the tile's top left corner from the top centre. Level 7 has i = 6, so col 1
            // and row 1: x = -532 + 216 = -316, y = 172 + 130 = 302.
            var at = new Vector2(-gridWidth / 2 + col * (TileSize.X + Gap.X), GridTop + row * (TileSize.Y + Gap.Y));
            // Locked tiles get their handler too, since the controller checks the lock at the
            // click and opens the warning. Handler throws outside 1 to 20, so SonBolum cannot grow
            // without new handlers there.
            tiles[i] = Tile(root, level, at, ekran.Handler(level));
            // The level's best race, to watch: shown by the screen when one is kept.
            var izle = UiKit.Button(tiles[i], LevelSelectNames.BtnIzle, "İZLE", UiKit.BottomRight, new Vector2(-10, -14), new Vector2(54, 22), () => ekran.BolumIzle(level), UiPalette.Accent, 14f);
            izle.SceneObject.SetActive(false);
        }
        // Index i must hold level i + 1, as the controller and LevelStars both derive their store
        // keys from the index.
        ekran.bolumler = tiles;
        root.AddComponent(new LevelStars { bolumler = tiles });

        var zorluk = ZorlukPaneli(root, ekran, scene.Engine.Store.GetInt(StoreKeys.Zorluk));

        var (uyari, uyariKart, _) = UiKit.Dialog(root, LevelSelectNames.PnlUyari, "Bu bölüm kilitli",
            "Açmak için önceki bölümü ilk üç sırada bitir.", null, UiIcons.Lock, UiPalette.Locked);
        UiKit.StyledButton(uyariKart, LevelSelectNames.BtnOk, "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), ekran.btnOk_Clicked);

        // The message starts empty because BolumIzle writes the reason into it before showing the
        // panel; the controller does not look this label up, so it is handed over below.
        var (tekrarUyari, tekrarKart, tekrarMesaj) = UiKit.Dialog(root, LevelSelectNames.PnlTekrarUyari, "Yarış izlenemiyor", "", null, UiIcons.Clock, UiPalette.Locked);
        UiKit.StyledButton(tekrarKart, LevelSelectNames.BtnTekrarUyariTamam, "TAMAM", UiKit.Bottom, new Vector2(0, UiKit.DialogButtonY), new Vector2(220, 60), ekran.btnTekrarUyariTamam_Clicked);
        ekran.txtTekrarUyari = tekrarMesaj;

        var loading = LoadingPanel.Build(root);
        ekran.pnlLoading = loading.GetComponent<LoadingManager>();

        var nav = MenuNavigation.Add(root);
        // Level 1 takes the first focus because it is open for every player.
        nav.Layer(root, back: ekran.btnGeri_Clicked).First = tiles[0].GetComponent<Button>();
        nav.Layer(zorluk.Panel, back: ekran.pnlZorluk_Back).First = zorluk.Orta;
        nav.Layer(uyari, ekran.btnOk_Clicked, ekran.btnOk_Clicked);
        nav.Layer(tekrarUyari, ekran.btnTekrarUyariTamam_Clicked, ekran.btnTekrarUyariTamam_Clicked);
        // The loading layer gets no back action, unlike the layers above.
        nav.Layer(loading);
        _ = geri;
    }

    /// <summary>
    /// Makes one tile in its starting look: level 1 open, the others locked. The controller later
    /// swaps the number, time and veil of an opened level, and LevelStars shows the stars.
    /// </summary>
    private static SceneObject Tile(SceneObject root, int level, Vector2 at, Action onClick)
    {
        var theme = TrackThemes.ForLevel(level);
        var tile = UiKit.StyledButton(root, LevelSelectNames.BtnBolum(level), "", UiKit.Top, at, TileSize, onClick, ButtonStyle.Secondary, radius: 18f);
        var obj = tile.SceneObject;
        // The position passed in is a top left corner measured from the top centre, so pivot and
        // anchors are set to match it after the button is made.
        obj.GetComponent<LayoutRect>()!.Pivot = Vector2.Zero;
        obj.GetComponent<LayoutRect>()!.AnchorMin = obj.GetComponent<LayoutRect>()!.AnchorMax = UiKit.Top;

        // The theme's colour along the bottom edge, the badge on the left, the theme's name and the time on the right.
        var stripe = obj.CreateChild("TemaSeridi");
        UiKit.Place(stripe, UiKit.Bottom, new Vector2(0, -8), new Vector2(TileSize.X - 36, 6));
        stripe.AddComponent(new Image { Color = theme.KerbA.Lerp(theme.Grass, 0.3f), Roundness = 1f });
        UiKit.Icon(obj, "Rozet", UiIcons.LevelBadge, new Vector2(0, 0.5f), new Vector2(12, -4), new Vector2(72, 72));
        var number = UiKit.Text(obj, LevelSelectNames.TxtBolum, level.ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f),
            new Vector2(12, -3), new Vector2(72, 56), 32f, UiPalette.Text);
        number.ShadowColor = UiPalette.TextShadow;

        var name = UiKit.Text(obj, "txtTema", theme.Name, UiKit.TopLeft, new Vector2(96, 18), new Vector2(96, 28), 22f, UiPalette.Text, TextAlign.Left);
        name.ShadowColor = UiPalette.TextShadow;
        var time = obj.CreateChild(LevelSelectNames.TxtSure);
        UiKit.Place(time, UiKit.TopLeft, new Vector2(96, 54), new Vector2(100, 30));
        // This text stays on an open level until the controller finds a readable best time for it.
        var timeLabel = time.AddComponent(new Label { Text = SureYok, FontSize = 19f, Color = UiPalette.AccentLight, Align = TextAlign.Left });
        timeLabel.ShadowColor = UiPalette.TextShadow;
        UiKit.Icon(time, "SaatIkon", UiIcons.Clock, new Vector2(0, 0.5f), new Vector2(-22, 0), new Vector2(18, 18), UiPalette.AccentLight).Rect!.Pivot = new Vector2(0, 0.5f);
        // Moves the time right by the 22 units its icon sits to the left, so the icon starts at
        // 96, in line with the theme's name, and the text at 118. As a child, the icon hides with
        // the time.
        time.GetComponent<LayoutRect>()!.AnchoredPosition += new Vector2(22, 0);

        // The podium stars under the badge, like a medal's ribbon; the stars' component shows them.
        for (int n = 1; n <= 3; n++)
        {
            // The left edges fall at 19, 38 and 57, which centres the row on 48, the middle of the
            // badge (12 + 72 / 2).
            var star = UiKit.Icon(obj, LevelStars.YildizAdi + n, UiIcons.Star, UiKit.TopLeft, new Vector2(38 + (n - 2) * 19, 80), new Vector2(20, 20));
            star.SceneObject.SetActive(false);
        }

        // Locked: a veil over the whole tile with the lock on the badge. Level 1 is always open.
        var locked = obj.CreateChild(LevelSelectNames.KilitliResim);
        locked.AddComponent<LayoutRect>().Stretch();
        locked.AddComponent(new Image { Color = new Color(10, 12, 22, 150), Roundness = UiKit.Roundness(TileSize, 18f) });
        // The number stays readable under the veil, so a player sees which level waits; the lock sits on its corner.
        var lockedNumber = UiKit.Text(locked, "txtKilitliNo", level.ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.5f),
            new Vector2(12, -3), new Vector2(72, 56), 30f, UiPalette.TextMuted);
        lockedNumber.ShadowColor = UiPalette.TextShadow;
        UiKit.Icon(locked, "Kilit", UiIcons.Lock, new Vector2(0, 0.5f), new Vector2(58, -28), new Vector2(28, 28), new Color(230, 234, 244));
        UiKit.Text(locked, "txtKilitli", "Kilitli", UiKit.TopLeft, new Vector2(96, 56), new Vector2(96, 26), 19f, UiPalette.TextMuted, TextAlign.Left);
        bool open = level == 1;
        // The controller's unlocking loop starts at level 2, so level 1 is opened only here.
        locked.SetActive(!open);
        // The veil carries its own copy of the number in the same place, so just one of the two
        // may show.
        number.SceneObject.SetActive(open);
        time.SetActive(open);
        return obj;
    }

    /// <summary>
    /// Returns the middle button with the panel so that navigation can focus it first. The
    /// controller does not hide this panel on its first frame, as it does the warnings.
    /// </summary>
    private static (SceneObject Panel, Button Orta) ZorlukPaneli(SceneObject root, BolumlerMenuYonetim ekran, int stored)
    {
        var panel = UiKit.Panel(root, LevelSelectNames.PnlZorluk, UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        var card = UiKit.Card(panel, "ZorlukKart", UiKit.Centre, Vector2.Zero, new Vector2(760, 380));
        var title = UiKit.Text(card, "txtZorlukBaslik", "Zorluk seç", UiKit.Top, new Vector2(0, 30), new Vector2(600, 48), 38f, UiPalette.Text);
        title.ShadowColor = UiPalette.TextShadow;
        // The numbers match Kolay, Orta and Zor in the controller. Any other value leaves the text
        // empty, and the line below then omits the last choice.
        string last = stored switch { 1 => "Kolay", 2 => "Orta", 3 => "Zor", _ => "" };
        UiKit.Text(card, "txtZorlukAciklama", last.Length > 0 ? $"Rakiplerin ne kadar hızlı olsun? Son seçimin: {last}." : "Rakiplerin ne kadar hızlı olsun?",
            UiKit.Top, new Vector2(0, 84), new Vector2(680, 30), 22f, UiPalette.TextMuted);

        var size = new Vector2(210, 170);
        // The star count is only drawn; the difficulty stored comes from the handler, so the two
        // must be kept in step.
        Choice(card, LevelSelectNames.BtnEasy, "KOLAY", "Keyfine bak", 1, new Vector2(-230, 40), size, ekran.btnEasy_Clicked, ButtonStyle.Positive);
        var orta = Choice(card, LevelSelectNames.BtnMedium, "ORTA", "Dengeli yarış", 2, new Vector2(0, 40), size, ekran.btnMedium_Clicked, ButtonStyle.Primary);
        Choice(card, LevelSelectNames.BtnHard, "ZOR", "Gazı kökle", 3, new Vector2(230, 40), size, ekran.btnHard_Clicked, ButtonStyle.Danger);
        return (panel, orta);
    }

    /// <summary>
    /// The button's own text is empty because name, hint and stars are separate children. With
    /// stars = 2, the icons at -44 and 0 are filled and the one at 44 is a faint outline.
    /// </summary>
    private static Button Choice(SceneObject card, string name, string text, string hint, int stars, Vector2 at, Vector2 size, Action onClick, ButtonStyle style)
    {
        var button = UiKit.StyledButton(card, name, "", UiKit.Centre, at, size, onClick, style, radius: 20f);
        var obj = button.SceneObject;
        var ink = style == ButtonStyle.Primary ? UiPalette.Ink : UiPalette.Text;
        for (int i = 0; i < 3; i++)
        {
            UiKit.Icon(obj, "Yildiz" + (i + 1), i < stars ? UiIcons.Star : UiIcons.StarOutline, UiKit.Top, new Vector2((i - 1) * 44, 22), new Vector2(40, 40),
                i < stars ? Color.White : ink.WithAlpha(120));
        }
        UiKit.Text(obj, "txtAd", text, UiKit.Top, new Vector2(0, 74), new Vector2(size.X, 40), 32f, ink);
        UiKit.Text(obj, "txtIpucu", hint, UiKit.Top, new Vector2(0, 116), new Vector2(size.X, 26), 18f, ink.WithAlpha(200));
        return button;
    }
}
