using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Ui;

/// <summary>
/// The keyboard and gamepad of a menu scene. The screen registers its panels as layers, lowest first; the layer on
/// top is the last one registered whose panel is visible. On it, Enter (the pad's A) clicks the button the arrows
/// have selected, or else runs the layer's confirm action; Escape (the pad's B) runs its back action (close the
/// panel, or leave the screen); Tab and Shift+Tab (the pad's shoulders) move between its input fields; the arrows
/// (the pad's cross) move the selection between its buttons. A player who never touches the keyboard sees nothing
/// of it.
/// </summary>
public sealed class MenuNavigation : Component
{
    private readonly List<NavLayer> _layers = [];
    private readonly List<Button> _buttons = [];
    private NavLayer? _top;

    /// <summary>One panel's keys. <see cref="Confirm"/> and <see cref="Back"/> may be null: the key then does nothing.</summary>
    public sealed class NavLayer(SceneObject panel, Action? confirm, Action? back)
    {
        public SceneObject Panel { get; } = panel;
        public Action? Confirm { get; set; } = confirm;
        public Action? Back { get; set; } = back;

        /// <summary>The button the arrows start from on this layer; the first in drawing order when null.</summary>
        public Button? First { get; set; }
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
            ui.Select(null);
        }
        if (top is null) return;

        var input = Input;
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) || input.WasPressed(Key.LeftShift);
        if (input.WasPressed(Key.Tab))
        {
            ui.FocusNext(top.Panel, backwards: shift);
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
            if (ui.Selected is Button selected && IsUnder(selected.SceneObject, top.Panel) && selected.IsActiveAndEnabled) selected.Click();
            else top.Confirm?.Invoke();
            return;
        }

        // Left and right belong to the caret while an input field has the keyboard.
        if (ui.Focused is InputField) return;
        var direction = input.WasPressed(Key.Up) ? -Vector2.UnitY
            : input.WasPressed(Key.Down) ? Vector2.UnitY
            : input.WasPressed(Key.Left) ? -Vector2.UnitX
            : input.WasPressed(Key.Right) ? Vector2.UnitX
            : Vector2.Zero;
        if (direction != Vector2.Zero) Move(ui, top, direction);
    }

    /// <summary>Selects the nearest button of the layer in <paramref name="direction"/>, or its first one.</summary>
    private void Move(UiSystem ui, NavLayer layer, Vector2 direction)
    {
        _buttons.Clear();
        foreach (var (control, _) in ui.VisibleControls())
        {
            if (control is Button b && b.IsInteractableInHierarchy && IsUnder(b.SceneObject, layer.Panel)) _buttons.Add(b);
        }
        if (_buttons.Count == 0) return;
        if (ui.Selected is not Button current || !_buttons.Contains(current))
        {
            ui.Select(layer.First is { } first && _buttons.Contains(first) ? first : _buttons[0]);
            return;
        }

        var from = current.ScreenRect.Center;
        Button? best = null;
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
