namespace Tessoria.Engine.Events;

/// <summary>
/// A game controller's buttons the engine reads, and the keys they stand for: A presses (Enter), B goes
/// back (Escape), the d-pad moves (the arrow keys), the shoulders step back and forth (the shoulder keys).
/// </summary>
public enum PadButton
{
    None,
    A, B,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
}

/// <summary>A controller's stick axes the engine reads: the left stick, which moves as the d-pad does.</summary>
public enum PadAxis { LeftX, LeftY }
