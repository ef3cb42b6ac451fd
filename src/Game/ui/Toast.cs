using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// A short line that answers a press which could not do what it offers ("the video is still loading"), then goes
/// by itself. It counts real time, so it also goes while the game is paused.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>How long a line stays, in real seconds.</summary>
    public const double Seconds = 3.0;

    public Label? Text { get; set; }

    private double _hideAt;

    /// <summary>The line shown now, or null when none is.</summary>
    public string? Shown => SceneObject.ActiveSelf && Text is not null ? Text.Text : null;

    public void Show(string text)
    {
        if (Text is not null) Text.Text = text;
        _hideAt = Time.RealTime + Seconds;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Time.RealTime >= _hideAt) SceneObject.SetActive(false);
    }

    /// <summary>Builds a hidden toast: a dark pill with its line, placed like any control.</summary>
    public static Toast Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UiKit.Panel(parent, name, anchor, position, size, UiPalette.Panel, 0.5f);
        if (panel.GetComponent<Image>() is { } backdrop) backdrop.BlocksPointer = false; // a line to read, not to press
        var label = UiKit.Text(panel, name + "Metin", "", UiKit.Centre, Vector2.Zero, size - new Vector2(24, 8), 20f, UiPalette.Text);
        label.Wrap = true;
        var toast = panel.AddComponent(new Toast { Text = label });
        panel.SetActive(false);
        return toast;
    }
}
