using System.Numerics;
using Kartal.Game.Frontend;
using Kartal.Game.Frontend.Ui;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The race scene's controls, named as the race manager looks them up and bound to its handlers: the clock, place
/// and lap, the countdown, the pause, horn, camera and video buttons, and the pause, finish and loading panels.
/// </summary>
internal static class RaceHud
{
    public static void Build(Scene scene, GeriSayim race, int level, int laps)
    {
        var root = UiKit.Root(scene, "Canvas");
        var invariant = System.Globalization.CultureInfo.InvariantCulture;

        // Top bar: level, lap of laps, clock, place.
        var bar = UiKit.Panel(root, "pnlUst", UiKit.Top, new Vector2(0, 14), new Vector2(760, 64), UiPalette.Panel, 0.4f);
        UiKit.Text(bar, "lblBolum", "BÖLÜM", UiKit.TopLeft, new Vector2(22, 6), new Vector2(110, 22), 18f, UiPalette.TextMuted, TextAlign.Left);
        race.txtBolumNo = UiKit.Text(bar, "txtBolumNo", level.ToString(invariant), UiKit.TopLeft, new Vector2(22, 26), new Vector2(110, 34), 32f, UiPalette.Accent, TextAlign.Left);
        UiKit.Text(bar, "lblTur", "TUR", UiKit.TopLeft, new Vector2(150, 6), new Vector2(140, 22), 18f, UiPalette.TextMuted, TextAlign.Left);
        race.txtTur = UiKit.Text(bar, "txtTur", "1", UiKit.TopLeft, new Vector2(150, 26), new Vector2(40, 34), 32f, UiPalette.Text, TextAlign.Left);
        UiKit.Text(bar, "lblTurBolu", "/", UiKit.TopLeft, new Vector2(176, 26), new Vector2(30, 34), 32f, UiPalette.TextMuted);
        race.txtToplamTur = UiKit.Text(bar, "txtToplamTur", laps.ToString(invariant), UiKit.TopLeft, new Vector2(206, 26), new Vector2(40, 34), 32f, UiPalette.Text, TextAlign.Left);
        UiKit.Text(bar, "lblSure", "SÜRE", UiKit.Top, new Vector2(60, 6), new Vector2(200, 22), 18f, UiPalette.TextMuted);
        race.txtSure = UiKit.Text(bar, "txtSure", "0 : 0.00", UiKit.Top, new Vector2(60, 26), new Vector2(220, 34), 32f, UiPalette.Text);
        UiKit.Text(bar, "lblSira", "SIRA", UiKit.TopRight, new Vector2(-22, 6), new Vector2(110, 22), 18f, UiPalette.TextMuted, TextAlign.Right);
        race.txtPos = UiKit.Text(bar, "txtPos", "6", UiKit.TopRight, new Vector2(-22, 26), new Vector2(110, 34), 32f, UiPalette.Accent, TextAlign.Right);

        race.txtGeriSayim = UiKit.Text(root, "txtGeriSayim", "", UiKit.Centre, new Vector2(0, -60), new Vector2(300, 200), 160f, UiPalette.Accent);
        race.txtGeriSayim.SceneObject.SetActive(false);

        UiKit.Button(root, "btnPause", "II", UiKit.TopLeft, new Vector2(20, 14), new Vector2(64, 64), race.btnPause_Clicked, UiPalette.PanelLight, 30f);
        UiKit.Button(root, "btnKorna", "KORNA", UiKit.BottomRight, new Vector2(-20, -130), new Vector2(150, 60), race.btnKorna_Clicked);
        UiKit.Button(root, "btnKamera", "KAMERA", UiKit.BottomRight, new Vector2(-20, -56), new Vector2(150, 60), race.KameraDegistir_Clicked, UiPalette.PanelLight);
        UiKit.Button(root, "btnReklam", "VİDEO +2500", UiKit.TopRight, new Vector2(-20, 14), new Vector2(150, 64), race.OdulluReklamGoster, UiPalette.Positive, 24f);

        BuildPause(root, race);
        BuildFinish(root, race);
        race.pnlLoading = LoadingPanel.Build(root);
    }

    private static void BuildPause(SceneObject root, GeriSayim race)
    {
        var shade = UiKit.Panel(root, "pnlPaused", UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        race.pnlPaused = shade;
        var box = UiKit.Panel(shade, "pnlPausedKutu", UiKit.Centre, Vector2.Zero, new Vector2(560, 470), UiPalette.Panel);
        UiKit.Text(box, "txtDuraklatildi", "DURAKLATILDI", UiKit.Top, new Vector2(0, 24), new Vector2(500, 50), 40f, UiPalette.Accent);

        UiKit.Text(box, "lblMuzik", "Ses", UiKit.TopLeft, new Vector2(40, 104), new Vector2(120, 36), 26f, UiPalette.Text, TextAlign.Left);
        race.sldMuzik = UiKit.Slider(box, "sldMuzik", UiKit.TopLeft, new Vector2(150, 108), new Vector2(360, 28), 1f, _ => race.slider_OnValueChanged());

        var kontrol = new ToggleGroup();
        race.tglDireksiyon = UiKit.Toggle(box, "tglDireksiyon", "Direksiyon", UiKit.TopLeft, new Vector2(40, 168), new Vector2(200, 36), false, kontrol);
        race.tglSensor = UiKit.Toggle(box, "tglSensor", "Sensör", UiKit.TopLeft, new Vector2(220, 168), new Vector2(160, 36), false, kontrol);
        race.tglButtons = UiKit.Toggle(box, "tglButtons", "Butonlar", UiKit.TopLeft, new Vector2(380, 168), new Vector2(170, 36), true, kontrol);

        UiKit.Button(box, "btnPlay", "DEVAM", UiKit.Top, new Vector2(0, 240), new Vector2(300, 64), race.btnPlay_Clicked);
        UiKit.Button(box, "btnReload", "YENİDEN BAŞLA", UiKit.Top, new Vector2(-80, 330), new Vector2(300, 60), race.btnReload_Clicked, UiPalette.PanelLight, 22f);
        UiKit.Button(box, "btnHome", "ANA MENÜ", UiKit.Top, new Vector2(170, 330), new Vector2(180, 60), race.btnHome_Clicked, UiPalette.PanelLight, 22f);
    }

    private static void BuildFinish(SceneObject root, GeriSayim race)
    {
        var shade = UiKit.Panel(root, "pnlBitis", UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        race.pnlBitis = shade;
        var box = UiKit.Panel(shade, "pnlBitisKutu", UiKit.Centre, Vector2.Zero, new Vector2(620, 520), UiPalette.Panel);
        UiKit.Text(box, "txtBitti", "YARIŞ BİTTİ", UiKit.Top, new Vector2(0, 22), new Vector2(560, 56), 44f, UiPalette.Accent);

        var rows = new (string Label, string Name)[]
        {
            ("Sıra", "txtPosBitis"), ("Süre", "txtSureBitis"), ("En iyi süre", "txtBestSure"),
            ("Ödül", "txtOdulBitis"), ("Kazanılan puan", "txtGainedPoint"), ("Toplam puan", "txtTotalPoint"),
        };
        var texts = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 100 + i * 50;
            UiKit.Text(box, "lbl" + rows[i].Name, rows[i].Label, UiKit.TopLeft, new Vector2(60, y), new Vector2(260, 40), 28f, UiPalette.TextMuted, TextAlign.Left);
            texts[i] = UiKit.Text(box, rows[i].Name, "", UiKit.TopRight, new Vector2(-60, y), new Vector2(260, 40), 30f, UiPalette.Text, TextAlign.Right);
        }
        (race.txtPosBitis, race.txtSureBitis, race.txtBestSure, race.txtOdulBitis, race.txtGainedPoint, race.txtTotalPoint) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);

        UiKit.Button(box, "btnReloadBitis", "TEKRAR", UiKit.Bottom, new Vector2(-130, -30), new Vector2(220, 64), race.btnReload_Clicked);
        UiKit.Button(box, "btnHomeBitis", "ANA MENÜ", UiKit.Bottom, new Vector2(130, -30), new Vector2(220, 64), race.btnHome_Clicked, UiPalette.PanelLight);
    }
}
