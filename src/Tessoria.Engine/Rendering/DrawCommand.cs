using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

public enum DrawKind { Clear, Sprite, Text }

/// <summary>One recorded drawing step of a frame, in screen pixels.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Sprite? Sprite,
    RectF Source,
    RectF Dest,
    Color Color,
    float Rotation,
    RectF? Clip,
    string? Text,
    float PixelSize,
    FontStyle Style,
    GameObject? Owner);
