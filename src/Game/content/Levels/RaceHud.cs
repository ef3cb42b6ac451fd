/*
 * Builds the on-screen controls of a race in one pass and hands them to two receivers: the race
 * manager, through its public label, panel, slider and toggle fields, and a gauges component
 * created on the canvas. Build lays out the top bar and buttons, then calls the helpers for
 * gauges, pause panel and finish panel. Keyboard navigation is wired last, because it needs the
 * panel fields and the first buttons those helpers leave behind. The race component must exist
 * beforehand, since its methods are bound as click handlers. Positions are plain offsets from an
 * anchor, with y growing downwards, so neighbouring controls depend on each other's numbers.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.Ui;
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
    /// <summary>A computer kart as the gauges show it: the colour of its dot and its driver's name.</summary>
    public readonly record struct Rival(Color Colour, string Name);

    /// <summary>Builds the controls under a new canvas, which it returns.</summary>
    public static SceneObject Build(Scene scene, GeriSayim race, int level, int laps, TrackGeometry? track = null, IReadOnlyList<Rival>? rivals = null)
    {
        var root = UiKit.Root(scene, "Canvas");
        var invariant = System.Globalization.CultureInfo.InvariantCulture;

        // Top bar: level, lap of laps, clock, place.
        var bar = UiKit.Panel(root, "pnlUst", UiKit.Top, new Vector2(0, 14), new Vector2(760, 64), UiPalette.Panel, 0.4f);
        // A column is a caption at y 6, 22 high, over a value at y 26, 34 high, which ends at 60
        // inside the 64 high bar.
        UiKit.Text(bar, "lblBolum", "BÖLÜM", UiKit.TopLeft, new Vector2(22, 6), new Vector2(110, 22), 18f, UiPalette.TextMuted, TextAlign.Left);
        race.txtBolumNo = UiKit.Text(bar, "txtBolumNo", level.ToString(invariant), UiKit.TopLeft, new Vector2(22, 26), new Vector2(110, 34), 32f, UiPalette.Accent, TextAlign.Left);
        UiKit.Text(bar, "lblTur", "TUR", UiKit.TopLeft, new Vector2(150, 6), new Vector2(140, 22), 18f, UiPalette.TextMuted, TextAlign.Left);
        race.txtTur = UiKit.Text(bar, "txtTur", "1", UiKit.TopLeft, new Vector2(150, 26), new Vector2(40, 34), 32f, UiPalette.Text, TextAlign.Left);
        // Lap, slash and total are three boxes side by side, so the race can change the lap alone:
        // they start at 150, 176 and 206. The slash's box overlaps the lap's by 14, which leaves a
        // one-digit lap its room.
        UiKit.Text(bar, "lblTurBolu", "/", UiKit.TopLeft, new Vector2(176, 26), new Vector2(30, 34), 32f, UiPalette.TextMuted);
        race.txtToplamTur = UiKit.Text(bar, "txtToplamTur", laps.ToString(invariant), UiKit.TopLeft, new Vector2(206, 26), new Vector2(40, 34), 32f, UiPalette.Text, TextAlign.Left);
        UiKit.Text(bar, "lblSure", "SÜRE", UiKit.Top, new Vector2(60, 6), new Vector2(200, 22), 18f, UiPalette.TextMuted);
        race.txtSure = UiKit.Text(bar, "txtSure", "0 : 0.00", UiKit.Top, new Vector2(60, 26), new Vector2(220, 34), 32f, UiPalette.Text);
        UiKit.Text(bar, "lblSira", "SIRA", UiKit.TopRight, new Vector2(-22, 6), new Vector2(110, 22), 18f, UiPalette.TextMuted, TextAlign.Right);
        // The 6 is a fixed starting text, last place for five computer karts and one player; it is
        // not worked out from the rivals.
        race.txtPos = UiKit.Text(bar, "txtPos", "6", UiKit.TopRight, new Vector2(-22, 26), new Vector2(110, 34), 32f, UiPalette.Accent, TextAlign.Right);

        race.txtGeriSayim = UiKit.Text(root, "txtGeriSayim", "", UiKit.Centre, new Vector2(0, -60), new Vector2(300, 200), 160f, UiPalette.Accent);
        // The label is stored first and then hidden, so the race holds a reference it can fill and
        // show when the countdown runs.
        race.txtGeriSayim.SceneObject.SetActive(false);

        UiKit.Button(root, "btnPause", "II", UiKit.TopLeft, new Vector2(20, 14), new Vector2(64, 64), race.btnPause_Clicked, UiPalette.PanelLight, 30f);
        // Measured from the bottom edge, the camera button covers 56 to 116 and the horn 130 to
        // 190. The brake pedal of ControlModeHud starts at 214 and its wheel ends 202 from the
        // right edge, clear of these buttons, which reach 170. Moving or widening them means
        // checking those numbers too.
        UiKit.Button(root, "btnKorna", "KORNA", UiKit.BottomRight, new Vector2(-20, -130), new Vector2(150, 60), race.btnKorna_Clicked);
        UiKit.Button(root, "btnKamera", "KAMERA", UiKit.BottomRight, new Vector2(-20, -56), new Vector2(150, 60), race.KameraDegistir_Clicked, UiPalette.PanelLight);
        UiKit.Button(root, "btnReklam", "VİDEO +2500", UiKit.TopRight, new Vector2(-20, 14), new Vector2(150, 64), race.OdulluReklamGoster, UiPalette.Positive, 24f);
        // The button above ends at 14 + 64 = 78, so the note at 88 opens 10 below it.
        race.reklamNotu = Toast.Build(root, "pnlReklamNotu", UiKit.TopRight, new Vector2(-20, 88), new Vector2(420, 56));

        ControlModeHud.Build(root, race);
        // Must exist before BuildGauges and BuildFinish, which both store controls in it.
        var gauges = root.AddComponent(new RaceGauges { Yaris = race });
        // Without rivals the list is empty rather than null, so the map simply gets no rival dots.
        BuildGauges(root, gauges, track, rivals ?? []);

        var devam = BuildPause(root, race);
        var tekrar = BuildFinish(root, race, gauges);
        race.pnlLoading = LoadingPanel.Build(root);

        // The panels over the race by keyboard and pad: each opens with its first button chosen, the arrows move,
        // Enter presses. Escape on the pause panel is the race's own (it resumes); on the finish panel it goes home.
        var nav = MenuNavigation.Add(root);
        // The panel fields are nullable; the "!" holds because BuildPause and BuildFinish have set
        // them by now.
        var pause = nav.Layer(race.pnlPaused!, race.btnPlay_Clicked);
        pause.First = devam;
        pause.OpensChosen = true;
        // Takes one handler more than the pause layer, the one for Escape, which the race does not
        // handle itself here.
        var finish = nav.Layer(race.pnlBitis!, race.btnReload_Clicked, race.btnHome_Clicked);
        finish.First = tekrar;
        finish.OpensChosen = true;
        nav.Layer(race.pnlLoading); // the keys rest while a level loads
        return root;
    }

    /// <summary>
    /// Fills race.pnlPaused, the volume slider and the three control toggles, and returns the
    /// resume button for the navigation to choose first. The race keeps the outer shade, so
    /// switching that one object takes the box and its controls along.
    /// </summary>
    private static Button BuildPause(SceneObject root, GeriSayim race)
    {
        var shade = UiKit.Panel(root, "pnlPaused", UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        race.pnlPaused = shade;
        var box = UiKit.Panel(shade, "pnlPausedKutu", UiKit.Centre, Vector2.Zero, new Vector2(560, 470), UiPalette.Panel);
        UiKit.Text(box, "txtDuraklatildi", "DURAKLATILDI", UiKit.Top, new Vector2(0, 24), new Vector2(500, 50), 40f, UiPalette.Accent);

        UiKit.Text(box, "lblMuzik", "Ses", UiKit.TopLeft, new Vector2(40, 104), new Vector2(120, 36), 26f, UiPalette.Text, TextAlign.Left);
        // The new value is dropped: the handler takes no argument.
        race.sldMuzik = UiKit.Slider(box, "sldMuzik", UiKit.TopLeft, new Vector2(150, 108), new Vector2(360, 28), 1f, _ => race.slider_OnValueChanged());

        // One group shared by the three toggles makes them exclusive; "Butonlar" is the one that
        // starts on.
        var kontrol = new ToggleGroup();
        race.tglDireksiyon = UiKit.Toggle(box, "tglDireksiyon", "Direksiyon", UiKit.TopLeft, new Vector2(40, 168), new Vector2(200, 36), false, kontrol);
        race.tglSensor = UiKit.Toggle(box, "tglSensor", "Sensör", UiKit.TopLeft, new Vector2(220, 168), new Vector2(160, 36), false, kontrol);
        race.tglButtons = UiKit.Toggle(box, "tglButtons", "Butonlar", UiKit.TopLeft, new Vector2(380, 168), new Vector2(170, 36), true, kontrol);
        // Subscribed after all three fields are set, so a handler that reads the other toggles
        // finds them, and the starting values above trigger nothing.
        race.tglDireksiyon.ValueChanged += _ => race.tglDireksiyon_ValueChanged();
        race.tglSensor.ValueChanged += _ => race.tglSensor_ValueChanged();
        race.tglButtons.ValueChanged += _ => race.tglButtons_ValueChanged();

        var devam = UiKit.Button(box, "btnPlay", "DEVAM", UiKit.Top, new Vector2(0, 240), new Vector2(300, 64), race.btnPlay_Clicked);
        // Around the box's centre line this button covers -230 to 70 and the next one 80 to 260, a
        // gap of 10 inside a half width of 280.
        UiKit.Button(box, "btnReload", "YENİDEN BAŞLA", UiKit.Top, new Vector2(-80, 330), new Vector2(300, 60), race.btnReload_Clicked, UiPalette.PanelLight, 22f);
        UiKit.Button(box, "btnHome", "ANA MENÜ", UiKit.Top, new Vector2(170, 330), new Vector2(180, 60), race.btnHome_Clicked, UiPalette.PanelLight, 22f);
        UiKit.Text(box, "txtPauseTuslar", "Oklar: seç · Enter: onayla · Esc: devam", UiKit.Bottom, new Vector2(0, -14), new Vector2(520, 26), 18f, UiPalette.TextMuted);
        return devam;
    }

    // Speedometer, minimap, the last-lap banner and the wrong-way warning.
    private static void BuildGauges(SceneObject root, RaceGauges gauges, TrackGeometry? track, IReadOnlyList<Rival> rivals)
    {
        // The 250 leaves 20 beside the minimap, which covers 20 to 230; the panel stays there when
        // no map is built.
        var speed = UiKit.Panel(root, "pnlHiz", UiKit.BottomLeft, new Vector2(250, -20), new Vector2(250, 96), UiPalette.Panel, 0.2f);
        gauges.txtHiz = UiKit.Text(speed, "txtHiz", "0", UiKit.TopLeft, new Vector2(18, 4), new Vector2(130, 60), 52f, UiPalette.Text, TextAlign.Right);
        UiKit.Text(speed, "lblHiz", "km/sa", UiKit.TopLeft, new Vector2(156, 24), new Vector2(80, 34), 24f, UiPalette.TextMuted, TextAlign.Left);
        UiKit.Panel(speed, "pnlHizYol", UiKit.BottomLeft, new Vector2(15, -12), new Vector2(220, 12), UiPalette.PanelLight, 0.5f);
        var bar = UiKit.Panel(speed, "pnlHizCubuk", UiKit.BottomLeft, new Vector2(15, -12), new Vector2(4, 12), UiPalette.Accent, 0.5f);
        gauges.HizCubugu = bar.GetComponent<LayoutRect>();
        // Full length of the bar; keep it equal to the width of pnlHizYol, the groove behind it.
        gauges.HizCubuguBoyu = 220f;

        gauges.txtSonTur = UiKit.Text(root, "txtSonTur", "SON TUR", UiKit.Top, new Vector2(0, 110), new Vector2(600, 90), 72f, UiPalette.Accent);
        gauges.txtSonTur.SceneObject.SetActive(false);
        gauges.txtYanlisYon = UiKit.Text(root, "txtYanlisYon", "YANLIŞ YÖN", UiKit.Centre, new Vector2(0, -150), new Vector2(640, 90), 64f, UiPalette.Danger);
        gauges.txtYanlisYon.SceneObject.SetActive(false);

        // Whatever needs no track must be built above this line. Without one, the map's corner,
        // scale and player dot stay unset and the lists of rival dots and names stay empty.
        if (track is null) return;
        const int size = 210;
        // Picture and panel share one size, so a picture pixel is a panel unit and the scale
        // serves the dots directly. With 210 the margin is 16.8 a side, leaving 176.4 for the
        // longer extent: a track 350 m long there gives 0.504 units per metre.
        var (picture, topLeft, scale) = MinimapTexture.Draw(track, size);
        var map = UiKit.Panel(root, "pnlMiniHarita", UiKit.BottomLeft, new Vector2(20, -20), new Vector2(size, size), new Color(20, 24, 36, 225), 0.1f);
        var image = map.CreateChild("imgHarita");
        image.AddComponent<LayoutRect>().Stretch();
        image.AddComponent(new Image { Texture = picture });
        gauges.HaritaKosesi = topLeft;
        gauges.HaritaOlcegi = scale;
        foreach (var rival in rivals)
        {
            // Dot and name are added together, so one index means the same rival in both lists, in
            // the order the caller gave.
            gauges.AiNoktalari.Add(Dot(map, "imgAiNokta", rival.Colour, 11f));
            gauges.AiAdlari.Add(rival.Name);
        }
        gauges.OyuncuNoktasi = Dot(map, "imgOyuncuNokta", UiPalette.Accent, 15f);
    }

    // A round dot placed by its centre from the map's top-left corner.
    private static LayoutRect Dot(SceneObject map, string name, Color colour, float size)
    {
        var dot = map.CreateChild(name);
        var rect = dot.AddComponent<LayoutRect>().Place(UiKit.TopLeft, Vector2.Zero, new Vector2(size, size));
        // With the pivot left at the corner, an 11 wide dot would sit 5.5 right of and below its
        // point.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        dot.AddComponent(new Image { Color = colour, Roundness = 1f });
        return rect;
    }

    /// <summary>
    /// Fills race.pnlBitis and the six result labels, puts the finish order's label in the gauges,
    /// and returns the replay button for the navigation.
    /// </summary>
    private static Button BuildFinish(SceneObject root, GeriSayim race, RaceGauges gauges)
    {
        var shade = UiKit.Panel(root, "pnlBitis", UiKit.Centre, Vector2.Zero, null, UiPalette.Shade);
        race.pnlBitis = shade;
        var box = UiKit.Panel(shade, "pnlBitisKutu", UiKit.Centre, Vector2.Zero, new Vector2(960, 540), UiPalette.Panel);
        UiKit.Text(box, "txtBitti", "YARIŞ BİTTİ", UiKit.Top, new Vector2(0, 22), new Vector2(560, 56), 44f, UiPalette.Accent);

        // The whole field in order, beside the player's own figures.
        var order = UiKit.Panel(box, "pnlSiralamaBitis", UiKit.TopRight, new Vector2(-30, 96), new Vector2(300, 330), UiPalette.PanelLight, 0.06f);
        UiKit.Text(order, "lblSiralamaBitis", "SIRALAMA", UiKit.Top, new Vector2(0, 10), new Vector2(260, 34), 24f, UiPalette.TextMuted);
        gauges.txtSiralamaBitis = UiKit.Text(order, "txtSiralamaBitis", "", UiKit.TopLeft, new Vector2(28, 52), new Vector2(250, 270), 26f, UiPalette.Text, TextAlign.Left);

        // Order matters: the labels are handed to the race's fields by index after the loop, so a
        // row inserted or moved here needs the same change there.
        var rows = new (string Label, string Name)[]
        {
            ("Sıra", "txtPosBitis"), ("Süre", "txtSureBitis"), ("En iyi süre", "txtBestSure"),
            ("Ödül", "txtOdulBitis"), ("Kazanılan puan", "txtGainedPoint"), ("Toplam puan", "txtTotalPoint"),
        };
        var texts = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // The six rows start at 100 to 350 and the last ends at 390. The buttons start at 540
            // - 30 - 64 = 446, so a seventh row, 400 to 440, would still fit, but not an eighth.
            float y = 100 + i * 50;
            // The caption's name joins both prefixes, as in "lbltxtPosBitis", which keeps it apart
            // from the value's own name.
            UiKit.Text(box, "lbl" + rows[i].Name, rows[i].Label, UiKit.TopLeft, new Vector2(50, y), new Vector2(260, 40), 28f, UiPalette.TextMuted, TextAlign.Left);
            texts[i] = UiKit.Text(box, rows[i].Name, "", UiKit.TopLeft, new Vector2(330, y), new Vector2(260, 40), 30f, UiPalette.Text, TextAlign.Right);
        }
        (race.txtPosBitis, race.txtSureBitis, race.txtBestSure, race.txtOdulBitis, race.txtGainedPoint, race.txtTotalPoint) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);

        // The "Bitis" ending keeps these names distinct from the pause panel's btnReload and
        // btnHome under the same canvas, though the handlers are shared.
        var tekrar = UiKit.Button(box, "btnReloadBitis", "TEKRAR", UiKit.Bottom, new Vector2(-130, -30), new Vector2(220, 64), race.btnReload_Clicked);
        UiKit.Button(box, "btnHomeBitis", "ANA MENÜ", UiKit.Bottom, new Vector2(130, -30), new Vector2(220, 64), race.btnHome_Clicked, UiPalette.PanelLight);
        UiKit.Text(box, "txtBitisTuslar", "Oklar: seç · Enter: onayla · Esc: ana menü", UiKit.BottomRight, new Vector2(-30, -8), new Vector2(420, 22), 16f, UiPalette.TextMuted, TextAlign.Right);
        return tekrar;
    }
}
