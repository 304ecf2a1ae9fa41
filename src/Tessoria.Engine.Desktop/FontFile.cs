/*
 * Turns a path into the bytes of a font file, or into a short text saying why it was refused. Read
 * tests the file's kind and size, loads it and passes the bytes to Check, which maps the table
 * directory and then has CheckCmap and CheckLoca follow the offsets inside two of the tables.
 * Nothing is kept between calls. The order of the tests matters, because the early ones prove the
 * ranges that later reads rely on.
 */
using System.Buffers.Binary;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Checks a font file before the rasterizer sees it. The rasterizer trusts every offset in the file and reads
/// wherever they point, so a truncated or forged file would crash the process: here the size, the signature,
/// the table directory and the tables the rasterizer reads first are checked to lie inside the file.
/// </summary>
internal static class FontFile
{
    public const int MinBytes = 256;
    public const int MaxBytes = 64 * 1024 * 1024;
    private const int MaxTables = 512;

    /// <summary>The bytes of a usable font file, or null with the reason it was refused.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            switch (FileKinds.OfTarget(path, out var target))
            {
                case FileKind.Missing:
                    problem = "no such file";
                    return null;
                case FileKind.Regular:
                    break;
                default:
                    problem = "not a regular file";
                    return null;
            }
            // The size is tested before the read, so a file over the limit is refused without
            // being loaded.
            var length = new FileInfo(target).Length;
            if (length < MinBytes || length > MaxBytes)
            {
                problem = length + " bytes, not between " + MinBytes + " and " + MaxBytes;
                return null;
            }
            var bytes = File.ReadAllBytes(target);
            problem = Check(bytes);
            return problem == null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // I/O and access failures become a problem text; other exception types reach the
            // caller.
            problem = LogText.Clean(e.Message);
            return null;
        }
    }

    /// <summary>Null when the bytes are a TrueType or OpenType font whose tables lie inside it; otherwise why not.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        // Tested here too because Check can be called without Read; it also covers the header
        // reads at bytes 0 and 4.
        if (data.Length < MinBytes) return "too short for a font";
        var version = U32(data, 0);
        var trueType = version is 0x00010000 or 0x74727565; // 1.0 or "true"
        if (version == 0x74746366) return "a font collection (.ttc), which is not supported"; // "ttcf"
        if (!trueType && version != 0x4F54544F) return "no TrueType or OpenType signature"; // "OTTO"
        int count = U16(data, 4);
        if (count == 0 || count > MaxTables) return count + " tables";
        // A 12-byte header is followed by 16 bytes per table, so 10 tables need 172 bytes.
        if (12 + 16 * count > data.Length) return "the table directory runs past the end of the file";

        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = (long)U32(record, 8);
            var length = (long)U32(record, 12);
            // The sum is taken in long: in 32 bits, 0xFFFFFFF0 + 0x20 would wrap to 0x10 and pass.
            // Past this test both values fit an int.
            if (offset + length > data.Length) return "table '" + LogText.Clean(tag) + "' lies outside the file";
            // The first record of a repeated tag is kept; later ones are still range-checked.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        string? Missing(string tag, int least) =>
            !tables.TryGetValue(tag, out var t) ? "no '" + tag.Trim() + "' table"
            : t.length < least ? "table '" + tag.Trim() + "' is too short" : null;

        // The minimums cover the fixed fields read below, such as the 2 bytes at 34 of 'hhea'; the
        // chain stops at the first problem.
        var problem = Missing("head", 54) ?? Missing("hhea", 36) ?? Missing("maxp", 6) ?? Missing("cmap", 4) ?? Missing("hmtx", 4);
        if (problem != null) return problem;
        var head = Table(data, tables["head"]);
        if (U32(head, 12) != 0x5F0F3CF5) return "table 'head' has no magic number";
        int glyphs = U16(Table(data, tables["maxp"]), 4);
        int metrics = U16(Table(data, tables["hhea"]), 34);
        // Each full metric takes 4 bytes, so 100 metrics need 400.
        if (metrics == 0 || 4L * metrics > tables["hmtx"].length) return "table 'hmtx' is shorter than its metrics";
        problem = CheckCmap(Table(data, tables["cmap"]));
        if (problem != null) return problem;
        if (!trueType) return Missing("CFF ", 4);

        // An empty 'glyf' is accepted; CheckLoca then requires every offset to be 0.
        problem = Missing("loca", 2) ?? Missing("glyf", 0);
        if (problem != null) return problem;
        var longOffsets = U16(head, 50) switch { 0 => false, 1 => true, _ => (bool?)null };
        if (longOffsets == null) return "table 'head' has an unknown glyph offset format";
        return CheckLoca(Table(data, tables["loca"]), glyphs, longOffsets.Value, tables["glyf"].length);
    }

    private static string? CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "table 'cmap' lists more encodings than it holds";
        for (var i = 0; i < count; i++)
        {
            var offset = (long)U32(cmap, 4 + 8 * i + 4);
            // Offsets count from the start of 'cmap'. Eight bytes must remain so that the format,
            // length and segment fields read below exist.
            if (offset + 8 > cmap.Length) return "a 'cmap' encoding lies outside its table";
            var sub = cmap[(int)offset..];
            long length = U16(sub, 0) switch
            {
                0 or 2 or 4 or 6 => U16(sub, 2),
                8 or 10 or 12 or 13 or 14 => U32(sub, 4),
                _ => 0,
            };
            if (length > sub.Length) return "a 'cmap' encoding runs past its table";
            // Format 4 stores twice its segment count at byte 6, and has four arrays of that many
            // bytes: 10 segments store 20 and need 16 + 80 = 96 bytes.
            if (U16(sub, 0) == 4 && (length < 14 || 16 + 4L * U16(sub, 6) > length)) return "a 'cmap' segment map runs past its encoding";
        }
        return null;
    }

    private static string? CheckLoca(ReadOnlySpan<byte> loca, int glyphs, bool longOffsets, int glyfLength)
    {
        var size = longOffsets ? 4 : 2;
        // There is one entry more than glyphs, marking the last glyph's end: 100 glyphs need 202
        // bytes in the short form, 404 in the long.
        if ((long)(glyphs + 1) * size > loca.Length) return "table 'loca' is shorter than the glyph count";
        long previous = 0;
        for (var i = 0; i <= glyphs; i++)
        {
            // Short entries hold half the byte offset: 150 means byte 300.
            long at = longOffsets ? U32(loca, i * 4) : U16(loca, i * 2) * 2L;
            // Offsets may repeat, which marks an empty glyph, but must not go backwards or pass
            // the end of 'glyf'.
            if (at < previous || at > glyfLength) return "glyph " + i + " lies outside table 'glyf'";
            previous = at;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, (int offset, int length) t) => data.Slice(t.offset, t.length);

    /// <summary>
    /// Font files are big-endian. Too few bytes left makes this throw, so callers check the range
    /// first.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
