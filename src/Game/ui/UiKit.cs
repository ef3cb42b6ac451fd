/*
 * Builds the basic interface controls as scene objects. Root makes the canvas object, and the
 * other builders take a parent, create a named child, give it a layout rectangle and add the
 * component that draws or reacts. They return that component, or the object itself where more is
 * to be placed inside it. The styled cards, buttons and dialogs in the other part of the class are
 * built on Place, Panel and Text, so a change to those reaches them too.
 */
using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// Builds the game's controls with its look: rounded panels, accent buttons with a label, texts, sliders and
/// toggles. Positions are in the 1280x720 reference of <see cref="Root"/>, from the anchor given.
/// </summary>
public static partial class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: (0, 0) is its top left and
    /// (1, 1) its bottom right.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static SceneObject Root(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent(new UiRoot { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>
    /// Adds the rectangle itself, so call it once on an object that has none yet. It returns the
    /// rectangle so that a caller can go on to set its pivot, as Toggle does.
    /// </summary>
    public static LayoutRect Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size) =>
        obj.AddComponent<LayoutRect>().Place(anchor, position, size);

    /// <summary>A rounded panel; <paramref name="size"/> null stretches it over its parent (a full-screen shade).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2? size, Color? color = null, float roundness = 0.08f)
    {
        var obj = parent.CreateChild(name);
        // Without a size the panel covers its parent, and anchor and position are ignored.
        if (size is { } s) Place(obj, anchor, position, s);
        else obj.AddComponent<LayoutRect>().Stretch();
        // A stretched panel gets square corners whatever roundness was passed, since round ones
        // would leave the parent's corners uncovered.
        obj.AddComponent(new Image { Color = color ?? UiPalette.Panel, Roundness = size is null ? 0f : roundness });
        return obj;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? UiPalette.Text, Align = align });
    }

    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 26f)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        var face = color ?? UiPalette.Accent;
        obj.AddComponent(new Image { Color = face, Roundness = 0.3f });
        var button = obj.AddComponent<Button>();
        var engine = obj.Engine;
        // Subscribed before onClick, so the sound is started before the action can change the
        // screen or throw. The engine is read once at build time, and the handler does not go back
        // to the object for it.
        button.Clicked += () => ClickSound.Play(engine);
        button.Clicked += onClick;
        var label = obj.CreateChild("Text");
        label.AddComponent<LayoutRect>().Stretch();
        // The label colour follows the face's brightness: (255, 200, 61) weighs about 201, over
        // the limit of 140, and gets Ink, while (0, 0, 255) weighs 29 and gets Text. Alpha plays
        // no part.
        label.AddComponent(new Label { Text = text, FontSize = fontSize, Color = IsDark(face) ? UiPalette.Text : UiPalette.Ink });
        return button;
    }

    // Perceived brightness, so a label stays readable on any face colour.
    private static bool IsDark(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B < 140f;

    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value, Action<float> onChange)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        var slider = obj.AddComponent<Slider>();
        // Set silently and before the handler is attached, so building a slider does not report
        // its starting value as a change by the player.
        slider.SetValueWithoutNotify(value);
        slider.ValueChanged += onChange;
        return slider;
    }

    public static Toggle Toggle(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, bool isOn, ToggleGroup? group = null)
    {
        var obj = parent.CreateChild(name);
        Place(obj, anchor, position, size);
        var toggle = obj.AddComponent(new Toggle { BoxColor = UiPalette.Text, CheckColor = UiPalette.AccentDark });
        // The starting state is set without notice and before the toggle joins its group. Callers
        // that want changes subscribe on the returned toggle.
        toggle.SetIsOnWithoutNotify(isOn);
        if (group is not null) toggle.Group = group;
        var label = obj.CreateChild("Label");
        // The label starts right of a square as wide as the control is high, plus a gap of 8: a
        // 300 by 32 toggle puts it at x 40 with a width of 260. Keep the width above the height
        // plus 8, or no room is left for text.
        Place(label, new Vector2(0, 0.5f), new Vector2(size.Y + 8f, 0), new Vector2(size.X - size.Y - 8f, size.Y)).Pivot = new Vector2(0, 0.5f);
        label.AddComponent(new Label { Text = text, FontSize = 24f, Color = UiPalette.Text, Align = TextAlign.Left });
        return toggle;
    }
}
