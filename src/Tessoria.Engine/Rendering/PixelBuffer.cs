/*
 * Keeps all pixels in one flat byte array, which Set and Get address with the same index formula
 * while converting channels between floats and bytes.
 */
namespace Tessoria.Engine.Rendering;

/// <summary>An image in memory: RGBA bytes, straight alpha, rows from the top.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public void Set(int x, int y, Color c)
    {
        // Four bytes per pixel: at width 10, (3, 2) starts at byte 92. Callers keep x below Width,
        // as x = Width addresses the next row.
        var i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.r);
        Rgba[i + 1] = ToByte(c.g);
        Rgba[i + 2] = ToByte(c.b);
        Rgba[i + 3] = ToByte(c.a);
    }

    public Color Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>
    /// Clamping before the cast stops wraparound: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
