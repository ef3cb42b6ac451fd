using System.Numerics;

namespace Kartal.Platform.Input;

/// <summary>
/// What the player does this frame: touches (the screen zones of the player kart read them), the pointer
/// that drives the controls, keys and typed text. A device fills it at the start of each frame; a test sets it
/// directly (<see cref="SetTouches"/>, <see cref="SetPointer"/>, <see cref="PressKey"/>, <see cref="Type"/>).
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(10);
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Screen width in pixels.</summary>
    public float ScreenWidth { get; private set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public float ScreenHeight { get; private set; } = 720;

    /// <summary>Current touches, in the order the device lists them; positions from the bottom-left corner.</summary>
    public IReadOnlyList<Touch> Touches => Withheld ? [] : _touches;

    /// <summary>Pointer position in pixels from the top-left corner (the controls' coordinates).</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta
    {
        get => Withheld ? 0f : _scroll;
        private set => _scroll = value;
    }

    /// <summary>The gamepad's left stick, each axis -1 to 1 (x right, y up); zero without a gamepad.</summary>
    public Vector2 Stick
    {
        get => Withheld ? Vector2.Zero : _stick;
        set => _stick = value;
    }

    /// <summary>The gamepad's analog triggers, 0 at rest to 1 fully pressed; zero without a gamepad.</summary>
    public float LeftTrigger
    {
        get => Withheld ? 0f : _leftTrigger;
        set => _leftTrigger = value;
    }

    public float RightTrigger
    {
        get => Withheld ? 0f : _rightTrigger;
        set => _rightTrigger = value;
    }

    private float _leftTrigger, _rightTrigger;

    /// <summary>True while a gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    private readonly HashSet<PadButton> _padHeld = [];
    private readonly HashSet<PadButton> _padPressed = [];

    /// <summary>The gamepad button is held now.</summary>
    public bool IsPadHeld(PadButton button) => !Withheld && _padHeld.Contains(button);

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool WasPadPressed(PadButton button) => !Withheld && _padPressed.Contains(button);

    public void SetPadHeld(PadButton button, bool held)
    {
        if (held)
        {
            if (_padHeld.Add(button)) _padPressed.Add(button);
        }
        else
        {
            _padHeld.Remove(button);
        }
    }

    /// <summary>Keys pressed this frame, in no order (a settings screen waiting for a key to bind reads them).</summary>
    public IReadOnlyCollection<Key> PressedKeys => Withheld ? [] : _pressed;

    /// <summary>Gamepad buttons pressed this frame.</summary>
    public IReadOnlyCollection<PadButton> PressedPadButtons => Withheld ? [] : _padPressed;

    /// <summary>Text typed this frame, for the focused input field.</summary>
    public string TypedText => Withheld ? "" : _typed.ToString();

    /// <summary>
    /// True for the rest of the frame once a layer over the whole window has taken the input (<see cref="Withhold"/>):
    /// keys, text, touches, the wheel and the stick then read as untouched, and the controls route no pointer. The
    /// pointer's own position and button stay readable, for the layer's overlay buttons.
    /// </summary>
    public bool Withheld { get; private set; }

    /// <summary>Takes this frame's input away from everything that reads it later in the frame.</summary>
    public void Withhold() => Withheld = true;

    private float _scroll;
    private Vector2 _stick;

    public void SetScreenSize(float width, float height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void SetTouches(params ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void ClearTouches() => _touches.Clear();

    /// <summary>Moves the pointer and sets its button; pressed and released follow from the previous state.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPressed |= down && !PointerDown;
        PointerReleased |= !down && PointerDown;
        PointerPosition = position;
        PointerDown = down;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public bool IsHeld(Key key) => !Withheld && _held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key key) => !Withheld && _pressed.Contains(key);

    public void SetHeld(Key key, bool held)
    {
        if (held)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    /// <summary>A press for this frame only (down and up again), as a test or a device's key repeat sends it.</summary>
    public void PressKey(Key key) => _pressed.Add(key);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Called by the frame loop once the frame's steps are done: edge events last one frame.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        ScrollDelta = 0;
        Withheld = false;
        _pressed.Clear();
        _padPressed.Clear();
        _typed.Clear();
    }
}
