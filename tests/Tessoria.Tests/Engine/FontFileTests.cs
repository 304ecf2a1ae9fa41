/*
 * Takes a real DejaVu Sans from the machine, damages copies of it in memory, and checks that
 * FontFile.Check names the reason for each refusal. Damages pairs the name of each damage with the
 * expected message text, Damage applies it, and Find locates the table to change. Other tests pass
 * paths to FontFile.Read, which must also refuse what is not a regular file, is missing or is too
 * big. The last test starts the game as a process with only unusable fonts and checks its exit
 * code and output.
 */
using System.Buffers.Binary;
using System.Text;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Engine;

/// <summary>Font files are checked before the rasterizer reads them; bad ones are refused by name and the search goes on.</summary>
public sealed class FontFileTests
{
    private static readonly string[] Usual =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    /// <summary>
    /// The first existing path wins; a machine with none of them fails the tests that need a font
    /// instead of passing them unchecked.
    /// </summary>
    internal static string RealFont =>
        Usual.FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("no DejaVu Sans on this machine (fonts-dejavu-core provides it)");

    /// <summary>Where the table with this tag starts, and its directory record.</summary>
    private static (int offset, int length, int record) Find(byte[] font, string tag)
    {
        // Font files are big-endian. The table count is at byte 4, and 16-byte directory records
        // start at byte 12, with the tag first, the offset at +8 and the length at +12. The third
        // record, for example, starts at 12 + 16 * 2 = 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)), record);
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static byte[] Changed(byte[] font, Action<byte[]> change)
    {
        // The change works on a clone, so the caller's array keeps its bytes.
        var copy = (byte[])font.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// The first string selects an arm in Damage and the second must occur in the message from
    /// Check. "an encoding past its table" has no arm of its own and is handled by the default one,
    /// where a misspelt name would also end up.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated to half", "lies outside the file" },
        { "only its first kilobyte", "lies outside the file" },
        { "only its first 200 bytes", "too short" },
        { "a text file", "no TrueType or OpenType signature" },
        { "a font collection", "collection" },
        { "no tables", "0 tables" },
        { "a table far past the end", "lies outside the file" },
        { "no cmap", "no 'cmap' table" },
        { "a broken head", "no magic number" },
        { "more glyphs than offsets", "'loca' is shorter than the glyph count" },
        { "a glyph past its table", "lies outside table 'glyf'" },
        { "an encoding past its table", "outside its table" },
    };

    /// <summary>
    /// The slices shorten the file, while the Changed arms overwrite a few bytes and keep its
    /// length, so one particular check has to catch each. "no cmap" only renames the tag in the
    /// directory record, and "a broken head" flips the first byte of the magic number, at byte 12
    /// of 'head'.
    /// </summary>
    private static byte[] Damage(byte[] font, string how) => how switch
    {
        "truncated to half" => font[..(font.Length / 2)],
        "only its first kilobyte" => font[..1024],
        "only its first 200 bytes" => font[..200],
        "a text file" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a font at all\n", 100))),
        "a font collection" => Changed(font, f => "ttcf"u8.CopyTo(f)),
        "no tables" => Changed(font, f => f[4] = f[5] = 0),
        "a table far past the end" => Changed(font, f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Find(f, "glyf").record + 8), 0xFFFFFFF0)),
        "no cmap" => Changed(font, f => "cmaq"u8.CopyTo(f.AsSpan(Find(f, "cmap").record))),
        "a broken head" => Changed(font, f => f[Find(f, "head").offset + 12] ^= 0xFF),
        "more glyphs than offsets" => Changed(font, f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Find(f, "maxp").offset + 4), 0xFFFF)),
        "a glyph past its table" => Changed(font, f =>
        {
            // The last 'loca' entry is where the last glyph's data ends, so raising it puts that
            // glyph past the end of 'glyf'.
            var loca = Find(f, "loca");
            // Byte 50 of 'head' gives the width of the 'loca' entries: 1 means four-byte offsets,
            // 0 means two-byte ones that hold half the offset. The largest short entry, 65535,
            // therefore stands for byte 131070.
            var longOffsets = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Find(f, "head").offset + 50)) == 1;
            if (longOffsets) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(loca.offset + loca.length - 4), uint.MaxValue);
            else BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca.offset + loca.length - 2), ushort.MaxValue);
        }),
        _ => Changed(font, f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Find(f, "cmap").offset + 8), 0x7FFFFFFF)),
    };

    [Fact]
    public void A_real_font_passes()
    {
        Assert.Null(FontFile.Check(File.ReadAllBytes(RealFont)));
        Assert.NotNull(FontFile.Read(RealFont, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_the_reason(string how, string reason)
    {
        var bytes = Damage(File.ReadAllBytes(RealFont), how);
        Assert.Contains(reason, FontFile.Check(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_regular_files_of_a_sane_size_are_read()
    {
        using var folder = new TempFolder();
        var huge = folder.File("huge.ttf");
        // SetLength makes the file one byte too long without any content having to be written.
        using (var stream = File.Create(huge)) stream.SetLength(FontFile.MaxBytes + 1L);
        var link = folder.File("link.ttf");
        File.CreateSymbolicLink(link, RealFont);

        // The size limit alone could not stop /dev/zero, which has no end to read to, so it must
        // be refused for its type.
        foreach (var (path, reason) in new[]
        {
            ("/dev/zero", "not a regular file"),
            (folder.Path, "not a regular file"),
            (folder.File("none.ttf"), "no such file"),
            (huge, "bytes, not between"),
        })
        {
            Assert.Null(FontFile.Read(path, out var problem));
            Assert.Contains(reason, problem, StringComparison.Ordinal);
        }
        // A symbolic link is judged by its target: this one leads to a regular font file and is
        // accepted.
        Assert.NotNull(FontFile.Read(link, out _));
    }

    internal static Dictionary<string, string?> FontEnvironment(string? regular, string? bold, string dirs) => new()
    {
        [Fonts.FontVariable] = regular,
        [Fonts.BoldFontVariable] = bold,
        [Fonts.FontDirsVariable] = dirs,
    };

    [Theory]
    [InlineData("truncated")]
    [InlineData("/dev/zero")]
    public void With_no_usable_font_left_the_game_says_so_and_exits_with_code_2(string which)
    {
        using var folder = new TempFolder();
        // "truncated" is a marker, replaced below by the path of a file with the first 50,000
        // bytes of the real font; "/dev/zero" is used as the path itself.
        var font = which;
        if (which == "truncated")
        {
            font = folder.File("truncated.ttf");
            File.WriteAllBytes(font, File.ReadAllBytes(RealFont)[..50_000]);
        }

        // The font directory is the temporary folder, which is empty or holds only the truncated
        // file, so the search cannot fall back on a good font.
        using var game = GameProcess.StartWithEnvironment(FontEnvironment(font, null, folder.Path), needsDisplay: false, "--frames", "3");

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("font " + font + " refused", game.Output, StringComparison.Ordinal);
        Assert.Contains("no usable TTF font", game.Output, StringComparison.Ordinal);
    }
}
