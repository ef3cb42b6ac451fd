using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Frontend.Ui;

/// <summary>The loading panel every scene that loads a level holds: a full-screen shade, a title and the bar.</summary>
public static class LoadingPanel
{
    public static SceneObject Build(SceneObject root, string name = "pnlLoading")
    {
        var panel = UiKit.Panel(root, name, UiKit.Centre, Vector2.Zero, null, UiPalette.Ink);
        UiKit.Text(panel, "txtYukleniyor", "Yükleniyor…", UiKit.Centre, new Vector2(0, -40), new Vector2(600, 60), 44f, UiPalette.Text);
        var bar = UiKit.Slider(panel, "sldYukleme", UiKit.Centre, new Vector2(0, 30), new Vector2(560, 22), 0f, _ => { });
        bar.Interactable = false;
        panel.AddComponent(new LoadingManager { progressBar = bar });
        return panel;
    }
}
