using System.Numerics;

namespace Tessoria.Engine;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Text }

/// <summary>One raw input event, in screen pixels (origin top-left, y down).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, float Wheel = 0, Key Key = Key.None, char Char = '\0');
