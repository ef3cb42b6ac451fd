using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// The keyboard and gamepad of a menu scene. The screen registers its panels as layers, lowest first; the layer on
/// top is the last one registered whose panel is visible. On it, Enter (the pad's A) clicks the button the arrows
/// have selected, or else runs the layer's confirm action; Escape (the pad's B) runs its back action (close the
/// panel, or leave the screen); Tab and Shift+Tab (the pad's shoulders) move between its input fields, or between
/// its buttons in reading order where it has none; the arrows (the pad's cross or a lean of its stick) move the
/// selection between its buttons, toggles and sliders; Enter flips a chosen toggle, Left and Right move a chosen slider. A player who never touches the keyboard sees nothing of it, except on a layer that
/// opens with its first button chosen, so that Enter's action is in sight.
/// </summary>
public sealed class MenuNavigation : Component
{
    private readonly List<NavLayer> _layers = [];
    private readonly List<UiControl> _buttons = [];

    /// <summary>How far one press of Left or Right moves a chosen slider, as a fraction of its range.</summary>
    public const float SliderStep = 0.05f;
    private NavLayer? _top;

    // The stick counts once per lean, as a press of the cross does.
    private Vector2 _stickLean;

    /// <summary>How far the stick must lean before it counts as an arrow.</summary>
    public const float StickLean = 0.6f;

    /// <summary>One panel's keys. <see cref="Confirm"/> and <see cref="Back"/> may be null: the key then does nothing.</summary>
    public sealed class NavLayer(SceneObject panel, Action? confirm, Action? back)
    {
        public SceneObject Panel { get; } = panel;
        public Action? Confirm { get; set; } = confirm;
        public Action? Back { get; set; } = back;

        /// <summary>The button the arrows start from on this layer; the first in drawing order when null.</summary>
        public Button? First { get; set; }

        /// <summary>The layer shows <see cref="First"/> chosen as soon as it comes on top (an overlay's default).</summary>
        public bool OpensChosen { get; set; }
    }

    /// <summary>Adds the scene's navigation to <paramref name="root"/> (usually the canvas).</summary>
    public static MenuNavigation Add(SceneObject root) => root.AddComponent<MenuNavigation>();

    /// <summary>Registers a panel over those registered before it.</summary>
    public NavLayer Layer(SceneObject panel, Action? confirm = null, Action? back = null)
    {
        var layer = new NavLayer(panel, confirm, back);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>The layer that receives the keys now, or null when no registered panel is visible.</summary>
    public NavLayer? Top
    {
        get
        {
            for (int i = _layers.Count - 1; i >= 0; i--)
            {
                var layer = _layers[i];
                if (!layer.Panel.IsDestroyed && layer.Panel.ActiveInHierarchy) return layer;
            }
            return null;
        }
    }

    protected override void OnFrame()
    {
        var ui = UiSystem.For(Engine);
        var top = Top;
        if (!ReferenceEquals(top, _top))
        {
            // A panel opened or closed: the old selection belongs to a panel the keys no longer reach.
            _top = top;
            ui.Select(top is { OpensChosen: true, First: { IsInteractableInHierarchy: true } first } ? first : null);
        }
        var lean = StickArrow(Input.Stick);
        if (top is null) return;
        // A layer that closed and opened again between two frames of this step is seen as never having left.
        if (top is { OpensChosen: true, First: { IsActiveAndEnabled: true, IsInteractableInHierarchy: true } chosen } && ui.Selected is null && !Input.PointerDown)
            ui.Select(chosen);

        var input = Input;
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) || input.WasPressed(Key.LeftShift);
        if (input.WasPressed(Key.Tab))
        {
            if (ui.FocusNext(top.Panel, backwards: shift) is null) Step(ui, top, shift ? -1 : 1);
            return;
        }
        if (input.WasPressed(Key.Escape))
        {
            ui.Focus(null);
            top.Back?.Invoke();
            return;
        }
        if (input.WasPressed(Key.Enter))
        {
            if (ui.Selected is { } picked && IsUnder(picked.SceneObject, top.Panel) && picked.IsActiveAndEnabled) Press(picked);
            else top.Confirm?.Invoke();
            return;
        }

        // Left and right belong to the caret while an input field has the keyboard.
        if (ui.Focused is InputField) return;
        var direction = input.WasPressed(Key.Up) ? -Vector2.UnitY
            : input.WasPressed(Key.Down) ? Vector2.UnitY
            : input.WasPressed(Key.Left) ? -Vector2.UnitX
            : input.WasPressed(Key.Right) ? Vector2.UnitX
            : lean;
        if (direction.X != 0 && direction.Y == 0 && ui.Selected is Slider slider && slider.IsInteractableInHierarchy && IsUnder(slider.SceneObject, top.Panel))
        {
            slider.Value = slider.MinValue + (slider.MaxValue - slider.MinValue) * Math.Clamp(slider.NormalizedValue + direction.X * SliderStep, 0f, 1f);
            return;
        }
        if (direction != Vector2.Zero) Move(ui, top, direction);
    }

    // Enter on the chosen control does what a click on it does.
    private static void Press(UiControl chosen)
    {
        switch (chosen)
        {
            case Button button:
                button.Click();
                break;
            case Toggle toggle when toggle.IsInteractableInHierarchy:
                if (toggle.IsOn && toggle.Group is { AllowSwitchOff: false }) return; // an "on" choice of a group stays on
                toggle.IsOn = !toggle.IsOn;
                break;
        }
    }

    /// <summary>The arrow a new lean of the stick stands for (screen directions, y down), or zero.</summary>
    private Vector2 StickArrow(Vector2 stick)
    {
        var lean = MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (stick.X >= StickLean ? Vector2.UnitX : stick.X <= -StickLean ? -Vector2.UnitX : Vector2.Zero)
            : (stick.Y >= StickLean ? -Vector2.UnitY : stick.Y <= -StickLean ? Vector2.UnitY : Vector2.Zero);
        bool fresh = lean != _stickLean;
        _stickLean = lean;
        return fresh ? lean : Vector2.Zero;
    }

    /// <summary>Tab on a layer without input fields: the next (or previous) button in drawing order, wrapping round.</summary>
    private void Step(UiSystem ui, NavLayer layer, int step)
    {
        if (!CollectButtons(ui, layer)) return;
        int at = ui.Selected is { } current ? _buttons.IndexOf(current) : -1;
        int next = at < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : (at + step + _buttons.Count) % _buttons.Count;
        ui.Select(_buttons[next]);
    }

    private bool CollectButtons(UiSystem ui, NavLayer layer)
    {
        _buttons.Clear();
        foreach (var (control, _) in ui.VisibleControls())
        {
            if (control is Button or Toggle or Slider && control.IsInteractableInHierarchy && IsUnder(control.SceneObject, layer.Panel)) _buttons.Add(control);
        }
        return _buttons.Count > 0;
    }

    /// <summary>Selects the nearest button of the layer in <paramref name="direction"/>, or its first one.</summary>
    private void Move(UiSystem ui, NavLayer layer, Vector2 direction)
    {
        if (!CollectButtons(ui, layer)) return;
        if (ui.Selected is not { } current || !_buttons.Contains(current))
        {
            ui.Select(layer.First is { } first && _buttons.Contains(first) ? first : _buttons[0]);
            return;
        }

        var from = current.ScreenRect.Center;
        UiControl? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (ReferenceEquals(b, current)) continue;
            var d = b.ScreenRect.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // Straight ahead wins over a nearer button far off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null) ui.Select(best);
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        }
        return false;
    }
}
