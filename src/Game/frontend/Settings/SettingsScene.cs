/*
 * Builds the settings screen's object tree in one pass and wires it to an AyarlarMenuYonetim
 * component, which holds the handlers. Each control is created in its start state first and
 * subscribed afterwards, so building it runs no handler. The display and language controls are
 * handed to that component as fields, while the mode toggles and the slider carry names from
 * SettingsNames. The finished controls then become rows of a SettingsKeys component for the
 * keyboard. The key binding panel comes last, and two lambdas made earlier reach it through a
 * captured variable.
 */
using System.Numerics;
using Kartal.Game.Content;
using Kartal.Game.Names;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend;

/// <summary>
/// The settings scene: on the left the control mode and the music volume, which the race reads; on the right
/// the display choices of this machine. No mode is ticked in the scene itself: a stored mode ticks its toggle.
/// </summary>
public static class SettingsScene
{
    /// <summary>
    /// Static fields are set in the order they are written, so KartBoyutu is still zero while this
    /// line runs. Build reads that size and must therefore be called only later, when the scene is
    /// made.
    /// </summary>
    public static readonly SceneBuilder Builder = SceneTable.Simple(Build);

    // Two cards side by side from the middle, so they fit a 4:3 window as well as a wide one.
    private static readonly Vector2 KartBoyutu = new(540, 450);

    private static void Build(Scene scene)
    {
        // Made before the frame because the frame needs its btnGeri_Clicked as the back action; it
        // joins the scene once the root exists.
        var ekran = new AyarlarMenuYonetim();
        var root = ScreenFrame.Build(scene, "AYARLAR", "Kontrol, ses ve görüntü", "Oklar: seç    Enter: değiştir    Esc: geri",
            ekran.btnGeri_Clicked, null, new MenuBackdrop.Options { ShowKart = false }, menuTuslari: false);
        root.AddComponent(ekran);

        // The two cards stand at x -282 and 282, 564 apart, and each is 540 wide, which leaves a
        // gap of 24 between them.
        var oyun = ScreenFrame.Card(root, "pnlOyun", "KONTROL VE SES", new Vector2(-282, 160), KartBoyutu, UiKit.Top);
        UiKit.Text(oyun, "lblKontrol", "Sürüş kontrolü", UiKit.TopLeft, new Vector2(32, 70), new Vector2(476, 32), 22f, UiPalette.Text, TextAlign.Left);
        // One group for the three modes, so ticking one unticks the others. SettingsKeys also
        // looks at the group, to keep Enter from switching off a choice that must stay on.
        var kontrol = new ToggleGroup();
        var direksiyon = Secenek(oyun, SettingsNames.TglDireksiyon, "Direksiyon", "Ekrandaki direksiyonu fareyle sürükle", 112, kontrol);
        var sensor = Secenek(oyun, SettingsNames.TglSensor, "Sensör", "Oyun kolunun çubuğu (ya da eğim)", 168, kontrol);
        var butonlar = Secenek(oyun, SettingsNames.TglButtons, "Butonlar", "Ekranın sağı, solu ve alt şeridi", 224, kontrol);
        direksiyon.ValueChanged += _ => ekran.tglDireksiyon_ValueChanged();
        sensor.ValueChanged += _ => ekran.tglSensor_ValueChanged();
        butonlar.ValueChanged += _ => ekran.tglButtons_ValueChanged();

        UiKit.Text(oyun, "lblMuzik", "Müzik sesi", UiKit.TopLeft, new Vector2(32, 318), new Vector2(300, 32), 22f, UiPalette.Text, TextAlign.Left);
        // The text has to agree with the slider's start value of 1 below, since nothing has called
        // slider_OnValueChanged yet.
        ekran.txtMuzikDeger = UiKit.Text(oyun, "txtMuzikDeger", "%100", UiKit.TopRight, new Vector2(-32, 318), new Vector2(120, 32), 22f, UiPalette.Accent, TextAlign.Right);
        var muzik = UiKit.Slider(oyun, SettingsNames.SldMuzik, UiKit.TopLeft, new Vector2(44, 372), new Vector2(452, 30), 1f, _ => ekran.slider_OnValueChanged());
        UiKit.Text(oyun, "lblMuzikNot", "Müzik hemen, oyun sesleri yarışta", UiKit.TopLeft, new Vector2(32, 414), new Vector2(476, 26), 17f, UiPalette.TextMuted, TextAlign.Left);

        // Keys and the gamepad drive in every mode; their buttons are chosen on a panel of their own, built last so
        // that it lies over everything else.
        KeyBindingPanel? tuslar = null;
        // The lambda reads the variable at the click, not here, so it finds the panel assigned at
        // the end of Build. Passing tuslar.Open directly would fail, as the variable is still
        // null.
        var tusDugmesi = UiKit.StyledButton(root, SettingsNames.BtnTuslar, "TUŞLAR VE OYUN KOLU", UiKit.Top, new Vector2(40, 638), new Vector2(440, 52),
            () => tuslar?.Open(), ButtonStyle.Secondary, null, 22f);

        var goruntu = ScreenFrame.Card(root, SettingsNames.PnlGoruntu, "GÖRÜNTÜ", new Vector2(282, 160), KartBoyutu, UiKit.Top);
        ekran.pnlGoruntu = goruntu;
        UiKit.Text(goruntu, "lblKalite", "Grafik kalitesi", UiKit.TopLeft, new Vector2(32, 70), new Vector2(476, 32), 22f, UiPalette.Text, TextAlign.Left);
        var kalite = new ToggleGroup();
        string[] kaliteAdlari = ["Düşük", "Orta", "Yüksek"];
        var kaliteler = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The x positions come to 32, 202 and 372; at 160 wide the toggles stand 10 apart and
            // the last ends at 532, inside the card's 540.
            kaliteler[i] = UiKit.Toggle(goruntu, "tglKalite" + i, kaliteAdlari[i], UiKit.TopLeft, new Vector2(32 + i * 170, 116), new Vector2(160, 40), false, kalite);
            // The handler is not told which toggle changed, so the array order matters: index 0
            // becomes tglKalite0, and so on.
            kaliteler[i].ValueChanged += _ => ekran.tglKalite_ValueChanged();
        }
        (ekran.tglKalite0, ekran.tglKalite1, ekran.tglKalite2) = (kaliteler[0], kaliteler[1], kaliteler[2]);
        UiKit.Text(goruntu, "lblKaliteNot", "Düşük kalite yavaş bilgisayarlarda akıcılık sağlar", UiKit.TopLeft, new Vector2(32, 160), new Vector2(476, 26), 17f, UiPalette.TextMuted, TextAlign.Left);

        ekran.tglTamEkran = UiKit.Toggle(goruntu, "tglTamEkran", "Tam ekran", UiKit.TopLeft, new Vector2(32, 200), new Vector2(476, 40), false);
        ekran.tglTamEkran.ValueChanged += _ => ekran.tglTamEkran_ValueChanged();
        UiKit.Text(goruntu, "lblTamEkranNot", "F11 ile de açılıp kapanır", UiKit.TopLeft, new Vector2(80, 240), new Vector2(428, 26), 17f, UiPalette.TextMuted, TextAlign.Left);

        ekran.tglFps = UiKit.Toggle(goruntu, "tglFps", "Kare hızını göster", UiKit.TopLeft, new Vector2(32, 276), new Vector2(476, 40), false);
        ekran.tglFps.ValueChanged += _ => ekran.tglFps_ValueChanged();
        // The only toggle here that is built on.
        ekran.tglHayalet = UiKit.Toggle(goruntu, SettingsNames.TglHayalet, "Hayalet kartı göster", UiKit.TopLeft, new Vector2(32, 352), new Vector2(476, 40), true);
        ekran.tglHayalet.ValueChanged += _ => ekran.tglHayalet_ValueChanged();
        UiKit.Text(goruntu, "lblHayaletNot", "Bölümdeki en iyi yarışın, yarı saydam", UiKit.TopLeft, new Vector2(80, 392), new Vector2(428, 24), 17f, UiPalette.TextMuted, TextAlign.Left);

        // The language, beside the title: each language named in itself, so a player who cannot read the one shown
        // still finds their own. It is not a display choice, so it stays when the display card is hidden.
        var dil = UiKit.Panel(root, SettingsNames.PnlDil, UiKit.TopRight, new Vector2(-40, 52), new Vector2(480, 48), Kartal.Platform.Rendering.Color.Transparent);
        ekran.pnlDil = dil;
        UiKit.Text(dil, "lblDil", "Dil", UiKit.TopLeft, new Vector2(0, 8), new Vector2(136, 32), 22f, UiPalette.Text, TextAlign.Right);
        var diller = new ToggleGroup();
        ekran.tglTurkce = UiKit.Toggle(dil, SettingsNames.TglTurkce, "Türkçe", UiKit.TopLeft, new Vector2(156, 4), new Vector2(150, 40), false, diller);
        ekran.tglEnglish = UiKit.Toggle(dil, SettingsNames.TglEnglish, "English", UiKit.TopLeft, new Vector2(320, 4), new Vector2(160, 40), false, diller);
        ekran.tglTurkce.ValueChanged += _ => ekran.tglDil_ValueChanged();
        ekran.tglEnglish.ValueChanged += _ => ekran.tglDil_ValueChanged();

        // Escape and the back button share one handler. HoldsKeys stays true through the frame
        // after the binding panel closes, so the Escape that closes the panel does not also leave
        // this screen.
        var klavye = root.AddComponent(new SettingsKeys { Geri = ekran.btnGeri_Clicked, Engel = () => tuslar?.HoldsKeys == true });
        // The order of these calls is the order in which Down and Tab visit the rows, whatever the
        // layout. It wraps: with 11 rows, Up from row 0 gives (0 - 1 + 11) % 11 = 10, the back
        // button. Rows that are not active, such as those on a hidden display card, are skipped.
        klavye.Satir(direksiyon);
        klavye.Satir(sensor);
        klavye.Satir(butonlar);
        // A slider needs a row to itself, because Left and Right change its value instead of
        // moving along the row.
        klavye.Satir(muzik);
        klavye.Satir(tusDugmesi);
        // The array itself is taken as the params argument, so this is one row of three. Coming
        // from above or below, the frame lands on the ticked quality.
        klavye.Satir(kaliteler);
        klavye.Satir(ekran.tglTamEkran);
        klavye.Satir(ekran.tglFps);
        klavye.Satir(ekran.tglHayalet);
        klavye.Satir(ekran.tglTurkce, ekran.tglEnglish);
        // ScreenFrame made this button, so it is looked up by name. A missing child would throw
        // here, while a child without a Button would just add no row, since Satir drops nulls.
        klavye.Satir(root.Transform.FindChild(ScreenFrame.BtnGeri)!.SceneObject.GetComponent<Button>());
        // Built after the controls and before the binding panel, so it lies over the former and
        // under the latter, which has a frame of its own.
        klavye.Cerceve = SettingsKeys.CerceveYap(root);
        // Placed by its y of 316, between the frame rate toggle, which ends there, and the ghost
        // toggle at 352.
        UiKit.Text(goruntu, "lblFpsNot", "Sağ alt köşede; F2 ile de açılıp kapanır", UiKit.TopLeft, new Vector2(80, 316), new Vector2(428, 26), 17f, UiPalette.TextMuted, TextAlign.Left);
        UiKit.Text(goruntu, "lblGoruntuNot", "Değişiklikler hemen uygulanır ve bu bilgisayarda saklanır", UiKit.TopLeft, new Vector2(32, 420), new Vector2(476, 26), 17f, UiPalette.TextMuted, TextAlign.Left);
        (tuslar, _) = KeyBindingPanel.Build(root);

    }

    /// <summary>
    /// Makes one mode row: the toggle, off, with its hint to the right, 7 lower to line up with the
    /// toggle's text. The toggle is returned so that Build can attach the handler and add it to the
    /// key rows.
    /// </summary>
    private static Toggle Secenek(SceneObject kart, string name, string ad, string aciklama, float y, ToggleGroup group)
    {
        var toggle = UiKit.Toggle(kart, name, ad, UiKit.TopLeft, new Vector2(44, y), new Vector2(180, 40), false, group);
        UiKit.Text(kart, "lbl" + name + "Not", aciklama, UiKit.TopLeft, new Vector2(230, y + 7), new Vector2(280, 26), 17f, UiPalette.TextMuted, TextAlign.Left);
        return toggle;
    }
}
