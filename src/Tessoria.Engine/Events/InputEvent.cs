using System.Numerics;

namespace Tessoria.Engine.Events;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Text, PadDown, PadUp, PadAxis, PadRemoved }

/// <summary>
/// One raw input event, in screen pixels (origin top-left, y down). A controller's button carries
/// <see cref="Pad"/>; a stick's movement carries <see cref="Axis"/> and its position in <see cref="Wheel"/>
/// (−1 to 1, down and right positive); a controller unplugged is <see cref="InputEventKind.PadRemoved"/>.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Wheel = 0, Key Key = Key.None, char Char = '\0',
    PadButton Pad = PadButton.None, PadAxis Axis = PadAxis.LeftX);
