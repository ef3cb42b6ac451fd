/*
 * Builds the controls for watching a recorded race and wires them to a new ReplayViewer. The
 * viewer is made first, because the buttons and the slider take its methods as handlers; Build
 * then hands it the labels, slider and HUD objects it works on. The bar hangs on the HUD and
 * starts hidden, while the watch button goes into the finish panel's box when the race has one.
 * The class keeps no state of its own.
 */
using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The replay viewer of a race scene: its bar at the bottom (pause, double speed, the slider, the camera, back),
/// shown only while a record is watched, and the finish panel's "TEKRAR İZLE" button.
/// </summary>
internal static class ReplayBar
{
    public static ReplayViewer Build(SceneObject hud, GeriSayim race, RaceRecorder recorder)
    {
        var viewer = hud.Scene.CreateObject("ReplayViewer").AddComponent(new ReplayViewer { Race = race, Recorder = recorder });
        // The speedometer gives its place to the viewer's bar; the minimap stays beside it.
        foreach (var name in (string[])["btnPause", "btnKorna", "btnKamera", "btnReklam", "pnlHiz", "pnlKontrolIpucu", "pnlDireksiyon"])
        {
            // A HUD that lacks one of these names is accepted: the name is skipped, so the list
            // holds existing objects only.
            if (hud.Transform.FindChild(name) is { } button) viewer.YarisDugmeleri.Add(button.SceneObject);
        }

        var bar = UiKit.Panel(hud, "pnlTekrar", UiKit.BottomRight, new Vector2(-20, -20), new Vector2(1010, 92), UiPalette.Panel, 0.3f);
        viewer.pnlTekrar = bar;
        viewer.txtTekrarDurum = UiKit.Text(bar, "txtTekrarDurum", "TEKRAR", UiKit.TopLeft, new Vector2(20, 8), new Vector2(260, 30), 22f, UiPalette.Accent, TextAlign.Left);
        var pause = UiKit.Button(bar, "btnTekrarDuraklat", "DURAKLAT", UiKit.BottomLeft, new Vector2(16, -10), new Vector2(170, 44), viewer.btnTekrarDuraklat_Clicked, fontSize: 22f);
        viewer.txtTekrarDuraklat = pause.SceneObject.GetComponentInChildren<Label>();
        var speed = UiKit.Button(bar, "btnTekrarHiz", "2x", UiKit.BottomLeft, new Vector2(196, -10), new Vector2(84, 44), viewer.btnTekrarHiz_Clicked, UiPalette.PanelLight, 22f);
        viewer.txtTekrarHiz = speed.SceneObject.GetComponentInChildren<Label>();
        // From the left, pause ends at 16 + 170 = 186, speed covers 196 to 280 and the slider 300
        // to 690; widening one means moving its neighbours.
        viewer.sldTekrar = UiKit.Slider(bar, "sldTekrar", UiKit.TopLeft, new Vector2(300, 36), new Vector2(390, 28), 0f, viewer.sldTekrar_ValueChanged);
        UiKit.Button(bar, "btnTekrarKamera", "KAMERA", UiKit.BottomRight, new Vector2(-150, -10), new Vector2(150, 44), viewer.btnTekrarKamera_Clicked, UiPalette.PanelLight, 22f);
        UiKit.Button(bar, "btnTekrarGeri", "GERİ", UiKit.BottomRight, new Vector2(-16, -10), new Vector2(120, 44), viewer.btnTekrarGeri_Clicked, UiPalette.PanelLight, 22f);
        bar.SetActive(false);

        // Without a finish panel or its box, btnTekrarIzle is not set here and BitisMetinleri gets
        // no labels.
        if (race.pnlBitis?.Transform.FindChild("pnlBitisKutu") is { } box)
        {
            viewer.btnTekrarIzle = UiKit.Button(box.SceneObject, "btnTekrarIzle", "TEKRAR İZLE", UiKit.BottomLeft, new Vector2(30, -30), new Vector2(190, 64), viewer.btnTekrarIzle_Clicked, UiPalette.PanelLight, 22f);
            foreach (var name in (string[])["txtPosBitis", "txtSureBitis", "txtBestSure", "txtOdulBitis", "txtGainedPoint", "txtTotalPoint"])
            {
                if (box.FindChild(name)?.SceneObject.GetComponent<Label>() is { } label) viewer.BitisMetinleri.Add(label);
            }
            // This label sits one panel deeper than the six above, so it needs two lookups and
            // stays out of the loop.
            if (box.FindChild("pnlSiralamaBitis")?.FindChild("txtSiralamaBitis")?.SceneObject.GetComponent<Label>() is { } order) viewer.BitisMetinleri.Add(order);
        }
        return viewer;
    }
}
