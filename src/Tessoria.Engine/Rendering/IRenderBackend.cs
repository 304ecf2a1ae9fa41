using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// What drawing needs from a backend, in screen pixels (origin top-left, y down). Calls arrive in drawing
/// order between <see cref="BeginFrame"/> and <see cref="EndFrame"/>; later calls draw on top.
/// </summary>
public interface IRenderBackend
{
    void BeginFrame(int width, int height);

    /// <summary>Fills the whole target (a camera's clear).</summary>
    void Clear(Color color);

    /// <summary>Draws part of a sprite (source in sprite pixels; null sprite: a plain white square) into dest.</summary>
    void DrawSprite(Sprite? sprite, RectF source, RectF dest, Color color, float rotationDegrees, RectF? clip);

    /// <summary>Draws text with its top-left corner at the position.</summary>
    void DrawText(string text, float pixelSize, FontStyle style, Vector2 topLeft, Color color, RectF? clip);

    void EndFrame();
}
