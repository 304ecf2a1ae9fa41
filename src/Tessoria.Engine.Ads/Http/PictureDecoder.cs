using StbImageSharp;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Ads.Http;

/// <summary>Turns the bytes of a PNG or JPEG picture into a sprite; anything else, or a picture too large to hold, is refused.</summary>
internal static class PictureDecoder
{
    /// <summary>The largest side a picture may have, so that a hostile answer cannot exhaust memory.</summary>
    public const int MaxSide = 2048;

    public static Sprite? Decode(byte[]? bytes, string name, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length < 8)
        {
            error = "no picture data";
            return null;
        }
        var png = bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
        var jpeg = bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg)
        {
            error = "not a PNG or JPEG picture";
            return null;
        }
        try
        {
            using (var probe = new MemoryStream(bytes, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    error = "unreadable picture";
                    return null;
                }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                {
                    error = "picture of " + info.Value.Width + " x " + info.Value.Height + " pixels is too large";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var pixels = new PixelBuffer(image.Width, image.Height);
            Buffer.BlockCopy(image.Data, 0, pixels.Rgba, 0, Math.Min(image.Data.Length, pixels.Rgba.Length));
            return new Sprite(name, pixels);
        }
        catch (Exception e)
        {
            error = "unreadable picture: " + e.Message;
            return null;
        }
    }
}
