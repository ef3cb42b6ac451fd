using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Platform.UI;

/// <summary>
/// The controls of one engine: pointer routing (press, release, click, drag, scroll), keyboard focus and the
/// text measure. It runs as an input stage, right after the device has filled the frame's input, so tests
/// drive it headless through <see cref="InputState"/> exactly as the mouse does on the desktop.
/// </summary>
public sealed class UiSystem
{
    /// <summary>How far, in pixels, the pointer must move while down before a press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly Engine _engine;
    private bool _attached;
    private UiControl? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    private UiSystem(Engine engine) => _engine = engine;

    /// <summary>The controls of <paramref name="engine"/>, an engine service made on first use.</summary>
    public static UiSystem For(Engine engine) => engine.GetOrAddService(static e => new UiSystem(e));

    /// <summary>Measures text for caret placement; the desktop installs its font's measure.</summary>
    public ITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    public Vector2 ScreenSize => new(_engine.Input.ScreenWidth, _engine.Input.ScreenHeight);

    public UiControl? Hovered { get; private set; }
    public UiControl? Pressed { get; private set; }
    public UiControl? Focused { get; private set; }

    /// <summary>The control the keyboard or gamepad has moved to (drawn like a hovered one), or null.</summary>
    public UiControl? Selected { get; private set; }

    // The live roots in the order they were created; each root adds itself when created and leaves when destroyed.
    private readonly List<UiRoot> _registered = [];

    internal void Add(UiRoot root)
    {
        if (_registered.Contains(root)) return;
        _registered.Add(root);
        if (_attached) return;
        _attached = true;
        _engine.SetInputStage(InputStage.ControlRouting, static e => For(e).Route(e.Input));
    }

    internal void Remove(UiRoot root) => _registered.Remove(root);

    // Reused every frame, so routing and painting allocate nothing.
    private readonly List<UiRoot> _roots = [];
    private readonly List<(UiControl, RectF)> _visible = [];

    /// <summary>
    /// The live roots, lowest <see cref="UiRoot.SortOrder"/> first (the order they are drawn in). The list is reused:
    /// it holds until the next call.
    /// </summary>
    public List<UiRoot> Roots()
    {
        _roots.Clear();
        foreach (var root in _registered)
        {
            if (!root.IsActiveAndEnabled || !root.IsCreated) continue;
            // Insertion keeps creation order between roots of the same sort order.
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortOrder > root.SortOrder) at--;
            _roots.Insert(at, root);
        }
        return _roots;
    }

    /// <summary>
    /// Every visible control in drawing order (later ones lie on top), with the clip each is drawn in. The list is
    /// reused: it holds until the next call.
    /// </summary>
    public List<(UiControl Control, RectF Clip)> VisibleControls()
    {
        _visible.Clear();
        var screen = new RectF(0, 0, ScreenSize.X, ScreenSize.Y);
        foreach (var root in Roots()) Collect(root.Transform, screen, _visible);
        return _visible;
    }

    private void Collect(Transform t, RectF clip, List<(UiControl, RectF)> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var childClip = clip;
        foreach (var c in obj.Components)
        {
            if (c is UiControl control && control.IsActiveAndEnabled)
            {
                into.Add((control, clip));
                if (control is ScrollView) childClip = clip.Intersect(control.ScreenRect);
            }
        }
        foreach (var child in t.Children) Collect(child, childClip, into);
    }

    /// <summary>The topmost control that stops the pointer at <paramref name="position"/>, or null.</summary>
    public UiControl? HitTest(Vector2 position)
    {
        var controls = VisibleControls();
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var (control, clip) = controls[i];
            if (!control.BlocksPointer || !clip.Contains(position)) continue;
            if (control.ScreenRect.Contains(position)) return control;
        }
        return null;
    }

    /// <summary>The control at or above <paramref name="hit"/> that takes the kind of event asked for.</summary>
    private static UiControl? Handler(UiControl? hit, Func<UiControl, bool> wants)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is UiControl control && control.IsActiveAndEnabled && wants(control))
                    return control.IsInteractableInHierarchy ? control : null;
            }
        }
        return null;
    }

    /// <summary>Gives the keyboard to <paramref name="control"/> (null takes it away); the old owner hears it lost focus.</summary>
    public void Focus(UiControl? control)
    {
        if (ReferenceEquals(Focused, control)) return;
        var old = Focused;
        Focused = control;
        if (old is not null && !old.IsDestroyed) old.OnFocusLost();
    }

    /// <summary>Marks <paramref name="control"/> as the keyboard's choice (null clears it); the pointer is not moved.</summary>
    public void Select(UiControl? control) => Selected = control;

    /// <summary>
    /// Moves the keyboard to the next (or previous) visible, interactable control that takes focus, in drawing order,
    /// among those under <paramref name="within"/> (every root when null), wrapping round. Returns the control now
    /// focused, or null when there is none. Tab and Shift+Tab between input fields use it.
    /// </summary>
    public UiControl? FocusNext(SceneObject? within = null, bool backwards = false)
    {
        var candidates = new List<UiControl>();
        foreach (var (control, _) in VisibleControls())
        {
            if (!control.WantsFocus || !control.IsInteractableInHierarchy) continue;
            if (within is not null && !IsUnder(control.SceneObject, within)) continue;
            candidates.Add(control);
        }
        if (candidates.Count == 0) return null;
        int at = Focused is null ? -1 : candidates.IndexOf(Focused);
        int next = at < 0 ? (backwards ? candidates.Count - 1 : 0) : (at + (backwards ? -1 : 1) + candidates.Count) % candidates.Count;
        Focus(candidates[next]);
        return candidates[next];
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        }
        return false;
    }

    /// <summary>
    /// While the pointer rests over no control, the controls are looked through only every this many frames: a race
    /// frame would otherwise lay out every label and gauge just to find nothing under a still mouse. A panel that
    /// opens under a resting pointer is still hovered within this many frames.
    /// </summary>
    public const int IdleHitTestInterval = 8;

    private int _idleFrames;

    internal void Route(InputState input)
    {
        if (Focused is not null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)) Focus(null);
        if (Selected is not null && (Selected.IsDestroyed || !Selected.IsActiveAndEnabled)) Selected = null;
        if (input.Withheld)
        {
            // A layer over the window has the pointer: nothing under it is hovered, pressed or typed into.
            Hovered = null;
            if (Pressed is { IsDestroyed: false } pressed) pressed.OnPointerUp(new PointerEvent(input.PointerPosition, _pressPosition, Vector2.Zero));
            Pressed = null;
            _dragging = false;
            _dragTarget = null;
            return;
        }
        var position = input.PointerPosition;
        bool idle = Hovered is null && Pressed is null && _dragTarget is null && position == _lastPosition
            && !input.PointerDown && !input.PointerPressed && !input.PointerReleased && input.ScrollDelta == 0;
        if (idle && ++_idleFrames < IdleHitTestInterval)
        {
            if (Focused is not null && Focused.IsActiveAndEnabled) Focused.OnKeyboard(input);
            return;
        }
        _idleFrames = 0;
        var hit = HitTest(position);
        Hovered = Handler(hit, static c => c.WantsPointer);

        if (input.PointerPressed) PointerDown(hit, position);
        if ((Pressed is not null || _dragTarget is not null) && input.PointerDown && !input.PointerPressed) PointerMove(position);
        if (input.PointerReleased) PointerUp(hit, position);
        if (input.ScrollDelta != 0)
        {
            var scroller = Handler(hit, static c => c is ScrollView);
            scroller?.OnScroll(new PointerEvent(position, position, Vector2.Zero), input.ScrollDelta);
        }
        if (Focused is not null && Focused.IsActiveAndEnabled) Focused.OnKeyboard(input);
        _lastPosition = position;
    }

    private void PointerDown(UiControl? hit, Vector2 position)
    {
        _pressPosition = _lastPosition = position;
        _dragging = false;
        Selected = null; // the hand on the mouse takes over from the keyboard's choice
        Pressed = Handler(hit, static c => c.WantsPointer);
        _dragTarget = Handler(hit, static c => c.WantsDrag);
        var focusable = Handler(hit, static c => c.WantsFocus);
        Focus(focusable);
        Pressed?.OnPointerDown(new PointerEvent(position, position, Vector2.Zero));
    }

    private void PointerMove(Vector2 position)
    {
        var delta = position - _lastPosition;
        if (delta == Vector2.Zero) return;
        if (!_dragging && _dragTarget is not null && Vector2.Distance(position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            // A drag that starts on a button inside a scrolling view belongs to the view: the button is not clicked.
            if (!ReferenceEquals(Pressed, _dragTarget) && Pressed is not null)
            {
                Pressed.OnPointerUp(new PointerEvent(position, _pressPosition, delta));
                Pressed = _dragTarget;
            }
            _dragTarget.OnBeginDrag(new PointerEvent(position, _pressPosition, position - _pressPosition));
        }
        if (_dragging && _dragTarget is not null && !_dragTarget.IsDestroyed)
            _dragTarget.OnDrag(new PointerEvent(position, _pressPosition, delta));
    }

    private void PointerUp(UiControl? hit, Vector2 position)
    {
        var pressed = Pressed;
        var e = new PointerEvent(position, _pressPosition, position - _lastPosition);
        Pressed = null;
        if (_dragging && _dragTarget is not null && !_dragTarget.IsDestroyed) _dragTarget.OnEndDrag(e);
        if (pressed is not null && !pressed.IsDestroyed)
        {
            pressed.OnPointerUp(e);
            // A click needs the release over the control that was pressed, and no drag in between.
            if (!_dragging && ReferenceEquals(Handler(hit, static c => c.WantsPointer), pressed)) pressed.OnClick(e);
        }
        _dragging = false;
        _dragTarget = null;
    }
}
