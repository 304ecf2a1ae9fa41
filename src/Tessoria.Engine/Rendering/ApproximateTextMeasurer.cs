using System.Numerics;

namespace Tessoria.Engine.Rendering;

/// <summary>A stand-in measurer when no font can be loaded: half an em per character, 1.2 em per line.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float pixelSize, FontStyle style)
    {
        var lines = 1;
        var longest = 0;
        var run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else run++;
        }
        longest = Math.Max(longest, run);
        return new Vector2(longest * pixelSize * 0.55f, lines * pixelSize * 1.2f);
    }
}
