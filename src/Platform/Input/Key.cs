namespace Kartal.Platform.Input;

/// <summary>The keys the game and the controls act on; the desktop maps its keyboard to these.</summary>
public enum Key
{
    None,
    Escape, Enter, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End,
    W, A, S, D, H, C,
    Space, F1, F2, F3, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}
