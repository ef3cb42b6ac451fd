using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Platform.UI;

/// <summary>
/// Drives the controls of a headless engine by object name, through the same pointer routing the mouse uses:
/// each action sets the pointer in <see cref="Engine.Input"/> and runs frames. Throws with a clear message when
/// the control is missing, hidden or covered, so a test fails where the player could not have clicked either.
/// </summary>
public static class UiDriver
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Presses and releases the pointer at the centre of the named control (two frames).</summary>
    public static void Click(Engine engine, string objectName)
    {
        var at = ReachableCentre(engine, objectName);
        ClickAt(engine, at);
    }

    /// <summary>Presses and releases at a screen point (pixels from the top-left).</summary>
    public static void ClickAt(Engine engine, Vector2 position)
    {
        engine.Input.SetPointer(position, down: true);
        engine.RunFrame(FrameSeconds);
        engine.Input.SetPointer(position, down: false);
        engine.RunFrame(FrameSeconds);
    }

    /// <summary>Focuses the named input field with a click, types the text, and with <paramref name="submit"/> presses Enter.</summary>
    public static void Type(Engine engine, string objectName, string text, bool submit = false)
    {
        var field = Find(engine, objectName).GetComponent<InputField>()
            ?? throw new InvalidOperationException($"'{objectName}' has no input field.");
        Click(engine, objectName);
        field.MoveCaret(field.Text.Length);
        engine.Input.Type(text);
        engine.RunFrame(FrameSeconds);
        if (submit) PressKey(engine, Key.Enter);
    }

    public static void PressKey(Engine engine, Key key)
    {
        engine.Input.PressKey(key);
        engine.RunFrame(FrameSeconds);
    }

    /// <summary>Drags from the centre of the named control by <paramref name="delta"/> pixels over <paramref name="steps"/> frames.</summary>
    public static void Drag(Engine engine, string objectName, Vector2 delta, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        var start = ReachableCentre(engine, objectName);
        engine.Input.SetPointer(start, down: true);
        engine.RunFrame(FrameSeconds);
        for (int i = 1; i <= steps; i++)
        {
            engine.Input.SetPointer(start + delta * (i / (float)steps), down: true);
            engine.RunFrame(FrameSeconds);
        }
        engine.Input.SetPointer(start + delta, down: false);
        engine.RunFrame(FrameSeconds);
    }

    /// <summary>The centre of the named control, checked to be the control the pointer would reach there.</summary>
    public static Vector2 ReachableCentre(Engine engine, string objectName)
    {
        var obj = Find(engine, objectName);
        var control = obj.GetComponent<UiControl>()
            ?? throw new InvalidOperationException($"'{objectName}' is not a control.");
        if (!control.IsActiveAndEnabled) throw new InvalidOperationException($"'{objectName}' is hidden or disabled.");
        var centre = control.ScreenRect.Center;
        var ui = UiSystem.For(engine);
        var hit = ui.HitTest(centre);
        if (hit is null) throw new InvalidOperationException($"'{objectName}' cannot be reached by the pointer (outside the screen or clipped).");
        if (!IsSelfOrBelow(hit.SceneObject, obj))
            throw new InvalidOperationException($"'{objectName}' is covered by '{hit.SceneObject.Name}'.");
        return centre;
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, target)) return true;
        }
        return false;
    }

    private static SceneObject Find(Engine engine, string objectName) =>
        engine.Scenes.FindByName(objectName) ?? throw new InvalidOperationException($"No active object is named '{objectName}'.");
}
