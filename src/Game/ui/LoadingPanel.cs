/*
 * Builds the loading panel in code and attaches the LoadingManager that drives its bar; a caller
 * starts the load through that component, which copies the load's progress to the bar each frame.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>The loading panel every scene that loads a level holds: a full-screen shade, the game's name, a title and the bar.</summary>
public static class LoadingPanel
{
    public static SceneObject Build(SceneObject root, string name = "pnlLoading")
    {
        var panel = UiKit.Panel(root, name, UiKit.Centre, Vector2.Zero, null, UiPalette.Ink);
        panel.GetComponent<Image>()!.GradientBottom = new Color(8, 10, 18);
        UiKit.Logo(panel, UiKit.Centre, new Vector2(0, -110), 72f, "txtYuklemeLogo");
        UiKit.Text(panel, "txtYukleniyor", "Yükleniyor…", UiKit.Centre, new Vector2(0, -6), new Vector2(600, 60), 40f, UiPalette.Text);
        var bar = UiKit.Slider(panel, "sldYukleme", UiKit.Centre, new Vector2(0, 56), new Vector2(560, 16), 0f, _ => { });
        // MenuNavigation collects only interactable sliders, so this keeps the arrow keys and Tab
        // from choosing or moving the bar.
        bar.Interactable = false;
        bar.ShowHandle = false;
        bar.TrackColor = new Color(255, 255, 255, 30);
        bar.FillColor = UiPalette.Accent;
        UiKit.Text(panel, "txtYuklemeIpucu", "İpucu: virajdan önce yavaşla, çıkışta gazı kökle.", UiKit.Bottom, new Vector2(0, -48), new Vector2(900, 30), 20f, UiPalette.TextMuted);
        panel.AddComponent(new LoadingManager { progressBar = bar });
        // Unlike ConfirmDialog.Build, this does not hide the panel, so showing and hiding it is up
        // to the caller.
        return panel;
    }
}
