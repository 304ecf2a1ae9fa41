/*
 * Writes images with PngWriter and reads them back with PngImage, in memory and through a file,
 * and checks that bytes which are not a full PNG are refused. The two halves test each other: a
 * mistake that both made in the same way would not show here.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class PngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(300, 200)]
    public void A_written_png_reads_back_pixel_for_pixel(int width, int height)
    {
        var image = new PixelBuffer(width, height);
        // The seed comes from the size, for example 7 * 31 + 3 = 220, so a failing case gives the
        // same pixels on the next run.
        var random = new Random(width * 31 + height);
        // Random bytes fill the alpha channel too, so colour must survive even under low or zero
        // alpha.
        random.NextBytes(image.Rgba);
        using var stream = new MemoryStream();
        PngWriter.Write(stream, image);

        var read = PngImage.Decode(stream.ToArray());
        Assert.Equal((width, height), (read.Width, read.Height));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Assert.Equal(image.Get(x, y), read.GetPixel(x, y));
    }

    [Fact]
    public void A_png_written_to_a_file_replaces_the_old_one_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessoria-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet; the writer has to create them.
            var path = Path.Combine(dir, "nested", "shot.png");
            var red = new PixelBuffer(4, 4);
            // Walks the 16 pixels row by row: i = 6 gives column 2, row 1.
            for (var i = 0; i < 16; i++) red.Set(i % 4, i / 4, Color.red);
            // The larger image goes first, so that leftovers of it would show up after the smaller
            // one is written.
            PngWriter.Write(path, new PixelBuffer(10, 10));
            PngWriter.Write(path, red);
            var read = PngImage.Load(path);
            Assert.Equal((4, 4), (read.Width, read.Height));
            Assert.Equal(Color.red, read.GetPixel(3, 3));
            // Only the image may remain in the folder, with no temporary file beside it.
            Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The second row is a correct PNG opening with nothing after it, so it passes the first check
    /// and fails at the missing header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, "no image header")]
    public void A_file_that_is_not_a_png_is_refused(byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngImage.Decode(bytes));
        Assert.Contains(message, e.Message);
    }
}
