using System.Numerics;

namespace Tessoria.Engine.Rendering;

/// <summary>Measures text as the backend will draw it: size in pixels of the text at a pixel size.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float pixelSize, FontStyle style);
}
