using System.Text;
using Kartal.Platform.Input;
using Kartal.Platform.Rendering;

namespace Kartal.Platform.UI;

/// <summary>
/// A one-line text entry. A press focuses it and puts the caret under the pointer; dragging selects; typing
/// replaces the selection. Enter or a press elsewhere ends the edit (<see cref="EndEdit"/>). In password mode
/// the painter shows one mask letter per character; <see cref="Text"/> is still the real text.
/// </summary>
public sealed class InputField : UiControl
{
    /// <summary>Space between the rectangle's left edge and the text, in reference units.</summary>
    public const float Padding = 10f;
    public const char MaskCharacter = '*';

    private string _text = "";
    private int _caret;
    private int _anchor;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public bool Password { get; set; }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 24f;
    public Color TextColor { get; set; } = new(30, 30, 30);
    public Color BackgroundColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(150, 150, 150);
    public Color SelectionColor { get; set; } = new(120, 170, 255, 160);

    /// <summary>The frame drawn round the field while it has the keyboard.</summary>
    public Color FocusColor { get; set; } = new(38, 139, 210);

    /// <summary>A frame drawn round the field while it does not have the keyboard; transparent draws none.</summary>
    public Color BorderColor { get; set; } = Color.Transparent;

    public bool IsFocused => IsAttached && ReferenceEquals(Ui.Focused, this);

    /// <summary>Caret index in the text, 0 to its length.</summary>
    public int CaretPosition => _caret;

    /// <summary>The selected range (start inclusive, end exclusive); empty when nothing is selected.</summary>
    public (int Start, int End) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    /// <summary>How far the text is shifted left, in reference units, so the caret stays in view in a long text.</summary>
    public float TextOffset { get; private set; }

    /// <summary>The text as drawn: the mask in password mode.</summary>
    public string DisplayText => Password ? new string(MaskCharacter, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Puts the caret at <paramref name="index"/>; with <paramref name="extend"/> the selection grows to it.</summary>
    public void MoveCaret(int index, bool extend = false)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        KeepCaretVisible();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    protected internal override bool WantsPointer => true;
    protected internal override bool WantsDrag => true;
    protected internal override bool WantsFocus => true;

    protected internal override void OnPointerDown(PointerEvent e) => MoveCaret(IndexAt(e.Position.X));
    protected internal override void OnDrag(PointerEvent e) => MoveCaret(IndexAt(e.Position.X), extend: true);

    protected internal override void OnFocusLost()
    {
        _anchor = _caret;
        EndEdit?.Invoke(_text);
    }

    protected internal override void OnKeyboard(InputState input)
    {
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        bool control = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        if (control && input.WasPressed(Key.A)) SelectAll();
        if (input.WasPressed(Key.Backspace)) Erase(backwards: true);
        if (input.WasPressed(Key.Delete)) Erase(backwards: false);
        if (input.WasPressed(Key.Left)) MoveCaret(Selection.Start == Selection.End || shift ? _caret - 1 : Selection.Start, shift);
        if (input.WasPressed(Key.Right)) MoveCaret(Selection.Start == Selection.End || shift ? _caret + 1 : Selection.End, shift);
        if (input.WasPressed(Key.Home)) MoveCaret(0, shift);
        if (input.WasPressed(Key.End)) MoveCaret(_text.Length, shift);
        var typed = Printable(input.TypedText);
        if (typed.Length > 0) Insert(typed);
        if (input.WasPressed(Key.Enter)) Ui.Focus(null);
    }

    /// <summary>Replaces the selection with <paramref name="typed"/>, as far as the character limit allows.</summary>
    public void Insert(string typed)
    {
        var (start, end) = Selection;
        var rest = _text.Remove(start, end - start);
        if (CharacterLimit > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, CharacterLimit - rest.Length))];
        var next = rest.Insert(start, typed);
        _caret = _anchor = start + typed.Length;
        SetText(next, notify: true);
        KeepCaretVisible();
    }

    private void Erase(bool backwards)
    {
        var (start, end) = Selection;
        if (start == end)
        {
            if (backwards && start > 0) start--;
            else if (!backwards && end < _text.Length) end++;
            else return;
        }
        var next = _text.Remove(start, end - start);
        _caret = _anchor = start;
        SetText(next, notify: true);
        KeepCaretVisible();
    }

    /// <summary>Shifts the text just enough that the caret lies inside the field's inner width.</summary>
    private void KeepCaretVisible()
    {
        var rect = IsAttached ? Rect : null;
        if (rect is null) return;
        float inner = rect.LocalRect(Ui.ScreenSize).Width - 2 * Padding;
        if (inner <= 0) return;
        var shown = DisplayText;
        var measure = Ui.TextMeasure;
        float caretX = measure.Width(shown[.._caret], FontSize);
        float full = measure.Width(shown, FontSize);
        float offset = TextOffset;
        if (caretX - offset > inner) offset = caretX - inner;
        if (caretX - offset < 0) offset = caretX;
        // Never leave empty space on the right while text is hidden on the left.
        offset = Math.Clamp(offset, 0f, MathF.Max(0f, full - inner));
        TextOffset = offset;
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        _caret = Math.Min(_caret, value.Length);
        _anchor = Math.Min(_anchor, value.Length);
        if (value == _text) return;
        _text = value;
        if (_text.Length == 0) TextOffset = 0;
        if (notify) ValueChanged?.Invoke(value);
    }

    /// <summary>The caret index nearest to a pointer x in screen pixels.</summary>
    public int IndexAt(float screenX)
    {
        var rect = ScreenRect;
        var root = Rect?.Root;
        float scale = root?.ScaleFor(Ui.ScreenSize) ?? 1f;
        float x = (screenX - rect.X) / scale - Padding + TextOffset;
        var shown = DisplayText;
        var measure = Ui.TextMeasure;
        float previous = 0f;
        for (int i = 1; i <= shown.Length; i++)
        {
            float width = measure.Width(shown[..i], FontSize);
            if (x < (previous + width) * 0.5f) return i - 1;
            previous = width;
        }
        return shown.Length;
    }

    private static string Printable(string typed)
    {
        if (typed.Length == 0) return typed;
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (!char.IsControl(ch)) sb.Append(ch);
        }
        return sb.ToString();
    }
}
