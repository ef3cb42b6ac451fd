using System.Numerics;
using System.Text;
using Kartal.Platform.Core;
using Kartal.Platform.Input;
using Raylib_cs;

namespace Kartal.Desktop.Input;

/// <summary>
/// Reads raylib's input each frame: real touch points (or the left mouse button as one touch), the pointer for
/// the controls, held and repeated keys, typed text, the wheel and the first gamepad's stick.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    /// <summary>Touch id of the mouse when it stands in for a finger.</summary>
    public const int MouseTouchId = 0;

    private readonly HashSet<int> _previousTouches = [];
    private readonly HashSet<int> _currentTouches = [];
    private readonly Dictionary<int, Vector2> _lastPositions = [];
    private readonly StringBuilder _typed = new();
    private readonly RawButtonEvents? _rawButtons = RawButtonEvents.TryOpen();
    private readonly MissedClicks _missedClicks = new();
    private readonly List<bool> _rawEvents = [];
    private readonly HashSet<KeyboardKey> _queued = [];

    /// <summary>
    /// The key went down since the poll before the last one, as raylib's queue of presses has it: a tap shorter than
    /// a frame is there too, and a held key's repeats are not. The host's own keys (F2, F11, ...) are read this way.
    /// </summary>
    public bool WasQueued(KeyboardKey key) => _queued.Contains(key);

    public void Dispose() => _rawButtons?.Dispose();

    public void Poll(InputState input)
    {
        float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0) input.SetScreenSize(width, height);
        ReadTouches(input, height);
        ReadKeys(input);
        ReadGamepad(input);
        input.AddScroll(Raylib.GetMouseWheelMove());
    }

    private void ReadTouches(InputState input, float height)
    {
        input.ClearTouches();
        _currentTouches.Clear();
        int count = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || MissedClick(mouse);
        // On a desktop raylib reports the held mouse as one touch point too; take it once, as the mouse.
        if (mouseDown || count == 0)
        {
            if (mouseDown) AddTouch(input, MouseTouchId, mouse, height);
            input.SetPointer(mouse, mouseDown);
            _previousTouches.Clear();
            foreach (var id in _currentTouches) _previousTouches.Add(id);
            return;
        }
        for (int i = 0; i < count; i++) AddTouch(input, Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i), height);
        input.SetPointer(Raylib.GetTouchPosition(0), down: true);
        _previousTouches.Clear();
        foreach (var id in _currentTouches) _previousTouches.Add(id);
    }

    /// <summary>A click too quick for raylib, made whole again: down this frame, up the next.</summary>
    private bool MissedClick(System.Numerics.Vector2 mouse)
    {
        if (_rawButtons is null) return false;
        _rawEvents.Clear();
        _rawButtons.Drain(_rawEvents);
        // Raw events come from the whole screen: only those while the pointer is on our focused window count.
        bool ours = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (!ours) _rawEvents.Clear();
        return _missedClicks.Step(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rawEvents), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private void AddTouch(InputState input, int id, Vector2 topLeft, float height)
    {
        var position = new Vector2(topLeft.X, height - topLeft.Y); // touches count from the bottom-left corner
        var phase = !_previousTouches.Contains(id) ? TouchPhase.Began
            : _lastPositions.TryGetValue(id, out var last) && last != position ? TouchPhase.Moved : TouchPhase.Stationary;
        _lastPositions[id] = position;
        _currentTouches.Add(id);
        input.AddTouch(new Touch(id, position, phase));
    }

    private void ReadKeys(InputState input)
    {
        foreach (var (raylibKey, key) in KeyMap.Keys)
        {
            // Two raylib keys may share an engine key (both Enter keys): held if either is.
            bool down = Raylib.IsKeyDown(raylibKey);
            if (down) input.SetHeld(key, true);
            else if (!AnyOtherDown(raylibKey, key)) input.SetHeld(key, false);
            if (Raylib.IsKeyPressedRepeat(raylibKey)) input.PressKey(key);
        }
        // A tap shorter than a frame is down and up again before the poll, so the held state never shows it; raylib's
        // queue of pressed keys still has it.
        _queued.Clear();
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            _queued.Add(pressed);
            foreach (var (raylibKey, key) in KeyMap.Keys)
            {
                if (raylibKey == pressed) input.PressKey(key);
            }
        }
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) input.Type(_typed.ToString());
    }

    private static bool AnyOtherDown(KeyboardKey except, Key key)
    {
        foreach (var (raylibKey, engineKey) in KeyMap.Keys)
        {
            if (engineKey == key && raylibKey != except && Raylib.IsKeyDown(raylibKey)) return true;
        }
        return false;
    }

    // Whether each trigger (left, right) has been seen at rest. A pad without a known mapping reports its triggers
    // at 0, which reads as half pressed; a trigger counts only once it has shown its rest at -1.
    private bool _leftTriggerRests, _rightTriggerRests;

    private void ReadGamepad(InputState input)
    {
        input.PadConnected = Raylib.IsGamepadAvailable(0);
        if (!input.PadConnected)
        {
            input.Stick = Vector2.Zero;
            input.LeftTrigger = input.RightTrigger = 0f;
            foreach (var (_, button) in PadButtons) input.SetPadHeld(button, false);
            input.SetPadHeld(PadButton.LeftTrigger, false);
            input.SetPadHeld(PadButton.RightTrigger, false);
            return;
        }
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY); // raylib's stick y grows downwards
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x = -1;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x = 1;
        input.Stick = new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        // Triggers rest at -1 and read +1 fully pressed.
        input.LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref _leftTriggerRests);
        input.RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref _rightTriggerRests);
        foreach (var (raylibButton, button) in PadButtons) input.SetPadHeld(button, Raylib.IsGamepadButtonDown(0, raylibButton));
        input.SetPadHeld(PadButton.LeftTrigger, input.LeftTrigger > 0.33f);
        input.SetPadHeld(PadButton.RightTrigger, input.RightTrigger > 0.33f);
        PressMenuKeys(input);
    }

    private static float Trigger(float axis, ref bool restSeen)
    {
        if (axis < -0.9f) restSeen = true;
        return restSeen ? Math.Clamp((axis + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.FaceDown), (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.RightFaceLeft, PadButton.FaceLeft), (GamepadButton.RightFaceUp, PadButton.FaceUp),
        (GamepadButton.LeftFaceUp, PadButton.CrossUp), (GamepadButton.LeftFaceDown, PadButton.CrossDown),
        (GamepadButton.LeftFaceLeft, PadButton.CrossLeft), (GamepadButton.LeftFaceRight, PadButton.CrossRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Select), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStickPress), (GamepadButton.RightThumb, PadButton.RightStickPress),
    ];

    /// <summary>
    /// The gamepad's buttons as one-frame key presses for the menus: A confirms (Enter), B goes back (Escape), the
    /// pad's arrows move between buttons, the shoulder buttons move between input fields (Tab, the left one backwards).
    /// Only presses are sent, never held keys, so the pad's arrows do not also steer through the held arrow keys.
    /// </summary>
    private static void PressMenuKeys(InputState input)
    {
        foreach (var (button, key) in PadKeys)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) input.PressKey(key);
        }
        if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftTrigger1))
        {
            input.PressKey(Key.Tab);
            input.PressKey(Key.LeftShift);
        }
    }

    private static readonly (GamepadButton Button, Key Key)[] PadKeys =
    [
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.MiddleRight, Key.Enter),
        (GamepadButton.RightFaceRight, Key.Escape), (GamepadButton.MiddleLeft, Key.Escape),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightTrigger1, Key.Tab),
    ];
}
