/*
 * Turns PNG bytes into a flat RGBA array that tests can sample, compare and save. Decode walks the
 * chunks, inflates the joined image data, has Unfilter undo the row prediction and widens RGB to
 * four bytes a pixel. Load goes through Decode, while FromRgba takes ready pixels after checking
 * their length. The comparing and sampling methods rely on the same layout: the pixel at (x, y)
 * starts at byte (y * Width + x) * 4.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Support;

/// <summary>
/// A decoded PNG (8-bit RGB or RGBA, not interlaced, any row filter), for checking the pixels of a screenshot.
/// Pixel (0, 0) is the top-left corner.
/// </summary>
public sealed class PngImage
{
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>An image of the given pixels (four bytes a pixel, red first, rows from the top).</summary>
    public static PngImage FromRgba(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected " + width * height * 4 + " bytes, not " + rgba.Length, nameof(rgba));
        // The array is kept, not copied, so a caller that writes to it later changes the image.
        return new PngImage(width, height, rgba);
    }

    /// <summary>Writes the image as a PNG file (to keep what a test saw).</summary>
    public void Save(string path)
    {
        var pixels = new PixelBuffer(Width, Height);
        rgba.CopyTo(pixels.Rgba, 0);
        PngWriter.Write(path, pixels);
    }

    /// <summary>
    /// Pixels of the two images whose red, green or blue differ by more than the tolerance, with where the first
    /// and last of them lie; images of different sizes differ everywhere.
    /// </summary>
    public static (int count, string where) Differences(PngImage a, PngImage b, float tolerance = 0.05f)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            return (Math.Max(a.Width * a.Height, b.Width * b.Height), "sizes " + a.Width + "x" + a.Height + " and " + b.Width + "x" + b.Height);
        // The default 0.05 gives round(12.75) = 13, so a channel may be 13 levels off and still
        // match. Alpha is not compared.
        var limit = (int)MathF.Round(tolerance * 255);
        var count = 0;
        (int x, int y) first = (-1, -1), last = (-1, -1);
        for (var i = 0; i < a.rgba.Length; i += 4)
        {
            if (Math.Abs(a.rgba[i] - b.rgba[i]) <= limit && Math.Abs(a.rgba[i + 1] - b.rgba[i + 1]) <= limit
                && Math.Abs(a.rgba[i + 2] - b.rgba[i + 2]) <= limit) continue;
            // i counts bytes, so i / 4 is the pixel number: at width 10, i = 92 is pixel 23, which
            // lies at (3, 2).
            var p = (i / 4 % a.Width, i / 4 / a.Width);
            if (count++ == 0) first = p;
            last = p;
        }
        return (count, count == 0 ? "none" : "from " + first + " to " + last);
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        using var packed = new MemoryStream();
        var at = 8;
        // Length, type and CRC take 12 bytes even in an empty chunk, so a shorter remainder ends
        // the walk.
        while (at + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException("chunk " + type + " runs past the end");
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException("only 8-bit channels are read, not " + data[8]);
                    colorType = data[9];
                    if (colorType is not (2 or 6)) throw new InvalidDataException("only RGB and RGBA are read, not colour type " + colorType);
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
                    break;
                case "IDAT":
                    // PNG may split one zlib stream across several IDAT chunks at arbitrary bytes,
                    // so the parts are joined before inflating.
                    packed.Write(data);
                    break;
            }
            // Steps over the length, type, data and CRC; the CRC is not read.
            at += 12 + length;
            if (type == "IEND") break;
        }
        // Both sizes start at 0, so this also catches a file with no IHDR chunk.
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");
        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // One filter byte precedes each row: a 2x2 RGB image has stride 6 and inflates to (6 + 1)
        // * 2 = 14 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
            z.ReadExactly(raw);
        var rows = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * channels];
            rgba[i * 4 + 1] = rows[i * channels + 1];
            rgba[i * 4 + 2] = rows[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[i * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var dst = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // a, b and c are the same channel of the left, upper and upper-left pixels, or 0
                // beyond the edge. They come from finished output, not raw, so rows must run
                // downwards and bytes left to right.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[dst - stride + x - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown row filter " + filter),
                };
                // The cast keeps the low eight bits because PNG filters add modulo 256: 200 + 100
                // = 300 is stored as 44.
                output[dst + x] = (byte)(raw[src + x] + predicted);
            }
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, with ties going to a, then b, an order PNG
        // encoders rely on. For a = 50, b = 60, c = 40, p is 70 and the distances are 20, 10 and
        // 30, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public Color GetPixel(int x, int y)
    {
        // Without this check, x equal to Width would quietly read the first pixel of the next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException(nameof(x), "(" + x + ", " + y + ") is outside " + Width + "x" + Height);
        var i = (y * Width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>
    /// MathF.Round sends halves to the even number, so 2.5 reads pixel 2 and 3.5 reads pixel 4.
    /// </summary>
    public Color GetPixel(System.Numerics.Vector2 p) => GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>The largest difference of the red, green and blue channels, 0 to 1.</summary>
    public static float Distance(Color x, Color y) =>
        MathF.Max(MathF.Abs(x.r - y.r), MathF.Max(MathF.Abs(x.g - y.g), MathF.Abs(x.b - y.b)));

    /// <summary>How many pixels of a rectangle (clipped to the image) are within the tolerance of a colour.</summary>
    public int CountNear(Color color, int x0, int y0, int width, int height, float tolerance = 0.04f)
    {
        var count = 0;
        // Clipping keeps GetPixel from throwing; a rectangle wholly outside the image leaves the
        // loops empty and counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + height); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
                if (Distance(GetPixel(x, y), color) <= tolerance) count++;
        return count;
    }
}
