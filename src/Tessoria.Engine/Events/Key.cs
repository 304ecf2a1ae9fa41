namespace Tessoria.Engine.Events;

/// <summary>
/// Keys the engine knows. Escape doubles as the back key. A game controller's buttons arrive as these keys
/// too (<see cref="PadButton"/>): its shoulders as the two shoulder keys, which no keyboard has.
/// </summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    ShoulderLeft, ShoulderRight,
}
