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
    // The rest of the letters and the digits, so a player can bind driving to any of them.
    B, E, F, G, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftAlt, RightAlt,
}
