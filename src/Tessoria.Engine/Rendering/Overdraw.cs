using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>How many pixels a frame's drawing covers: under software GL a frame costs about its pixels.</summary>
public static class Overdraw
{
    /// <summary>
    /// The pixels the commands cover when all are drawn (each inside the screen and its clip; a clear covers
    /// the screen; a text its measured box), as a share of the screen's pixels.
    /// </summary>
    public static double Of(IReadOnlyList<DrawCommand> frame, int width, int height)
    {
        double pixels = 0;
        foreach (var c in frame)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    pixels += (double)width * height;
                    break;
                case DrawKind.Sprite:
                    pixels += Covered(c.Dest, c.Clip, width, height);
                    break;
                case DrawKind.Text:
                    pixels += Covered(TextBox(c.Text!, c.PixelSize, c.Dest.X, c.Dest.Y), c.Clip, width, height);
                    break;
            }
        }
        return pixels / ((double)width * height);
    }

    /// <summary>About the box a line of text covers (measuring it exactly would cost more than the count is worth).</summary>
    public static RectF TextBox(string text, float pixelSize, float x, float y) => new(x, y, 0.6f * pixelSize * text.Length, 1.2f * pixelSize);

    /// <summary>The pixels of a rectangle inside the screen and the clip.</summary>
    public static double Covered(RectF r, RectF? clip, int width, int height)
    {
        float x0 = MathF.Max(r.X, 0), y0 = MathF.Max(r.Y, 0), x1 = MathF.Min(r.XMax, width), y1 = MathF.Min(r.YMax, height);
        if (clip is { } c)
        {
            x0 = MathF.Max(x0, c.X);
            y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.XMax);
            y1 = MathF.Min(y1, c.YMax);
        }
        return x1 > x0 && y1 > y0 ? (double)(x1 - x0) * (y1 - y0) : 0;
    }
}
