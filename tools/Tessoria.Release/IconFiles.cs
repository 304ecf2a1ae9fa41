using System.Buffers.Binary;
using Tessoria.Engine.Desktop;
using Tessoria.Game.UI;

namespace Tessoria.Release;

/// <summary>The game's icon as the files desktops take: PNGs at each size, a Windows .ico and a macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>Writes tessoria-N.png for every size the desktops ask for; returns the paths.</summary>
    public static List<string> WritePngs(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var size in AppIcon.SIZES)
        {
            var path = Path.Combine(folder, "tessoria-" + size + ".png");
            PngWriter.Write(path, AppIcon.Paint(size));
            written.Add(path);
        }
        return written;
    }

    public static byte[] Png(int size)
    {
        using var stream = new MemoryStream();
        PngWriter.Write(stream, AppIcon.Paint(size));
        return stream.ToArray();
    }

    /// <summary>An .ico of PNG images (Windows Vista and later read them), 16 to 256 pixels.</summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var images = sizes.Select(Png).ToArray();
        using var stream = new MemoryStream();
        var word = new byte[4];
        void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)v); stream.Write(word, 0, 2); }
        void U32(int v) { BinaryPrimitives.WriteInt32LittleEndian(word, v); stream.Write(word, 0, 4); }
        U16(0);
        U16(1); // an icon
        U16(images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            // 0 stands for 256 in the one-byte sizes.
            stream.WriteByte((byte)(sizes[i] % 256));
            stream.WriteByte((byte)(sizes[i] % 256));
            stream.WriteByte(0); // no palette
            stream.WriteByte(0);
            U16(1); // colour planes
            U16(32); // bits per pixel
            U32(images[i].Length);
            U32(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) stream.Write(image);
        return stream.ToArray();
    }

    /// <summary>An .icns of PNG images: 16 to 512 pixels and their double-density forms.</summary>
    public static byte[] Icns()
    {
        (string type, int size)[] entries =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        ];
        var cache = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in entries)
        {
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = Png(size);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            body.Write(word);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, (int)body.Length + 8);
        file.Write(word);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }
}
