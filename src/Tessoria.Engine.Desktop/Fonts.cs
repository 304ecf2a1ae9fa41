using System.Numerics;
using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Finds the TTF fonts on the machine (or named by TESSORIA_FONT and TESSORIA_FONT_BOLD) and serves them to
/// the window's text drawing and to text measurement, which needs no GPU. Every file is checked before the
/// rasterizer reads it (<see cref="FontFile"/>); a bad one is refused with a line naming it and the search goes
/// on: the named file, then DejaVu Sans and the other usual fonts, then any TTF in the font folders
/// (TESSORIA_FONT_DIRS, a list of folders, replaces the system's). A missing bold face falls back to the regular.
/// </summary>
public static class Fonts
{
    public const string FontVariable = "TESSORIA_FONT";
    public const string BoldFontVariable = "TESSORIA_FONT_BOLD";
    public const string FontDirsVariable = "TESSORIA_FONT_DIRS";

    // Files of a folder search that are looked at, at most: a folder of thousands of fonts must not stall the start.
    private const int MaxScanned = 400;

    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/opentype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    private static readonly string[] SystemFontDirs =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        "/System/Library/Fonts",
        "/Library/Fonts",
        "C:/Windows/Fonts",
    ];

    private static FontSystem? regular;
    private static FontSystem? bold;
    private static bool searched;
    private static string? failure;

    /// <summary>Null when a usable font was found (the search runs once); otherwise what was tried, for the player.</summary>
    public static string? Problem()
    {
        Search();
        return failure;
    }

    /// <summary>The font systems, loaded once; throws with every path tried when none is usable.</summary>
    internal static (FontSystem regular, FontSystem bold) Load()
    {
        Search();
        if (regular == null || bold == null) throw new FileNotFoundException(failure);
        return (regular, bold);
    }

    // The game searches on a worker thread while its window opens; the first drawing may ask at the same time.
    private static readonly Lock SearchGate = new();

    private static void Search()
    {
        lock (SearchGate) SearchOnce();
    }

    private static void SearchOnce()
    {
        if (searched) return;
        searched = true;
        var tried = new List<string>();
        if (Find(FontVariable, RegularCandidates, bold: false, tried) is not { } r)
        {
            failure = "no usable TTF font; tried " + LogText.Clean(string.Join(", ", tried), 1000) + " (set " + FontVariable + " to a .ttf file)";
            return;
        }
        var b = Find(BoldFontVariable, BoldCandidates, bold: true, tried) ?? r;
        regular = r.system;
        bold = b.system;
        warmBytes = r.bytes;
        Log.Info("fonts: " + LogText.Clean(r.path) + (b.path != r.path ? ", " + LogText.Clean(b.path) : ""));
    }

    /// <summary>The first usable font: the one the variable names, then the usual files, then any in the font folders.</summary>
    private static (string path, FontSystem system, byte[] bytes)? Find(string variable, string[] candidates, bool bold, List<string> tried)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Candidates(variable, candidates, bold))
        {
            if (!seen.Add(path)) continue;
            tried.Add(path);
            var named = path == Environment.GetEnvironmentVariable(variable);
            if (!named && !File.Exists(path)) continue;
            var bytes = FontFile.Read(path, out var problem);
            var system = bytes == null ? null : Make(bytes, ref problem);
            if (system != null) return (path, system, bytes!);
            Log.Error("font " + LogText.Clean(path) + " refused: " + problem);
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string variable, string[] candidates, bool bold)
    {
        var named = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(named)) yield return named;
        var dirs = Environment.GetEnvironmentVariable(FontDirsVariable) is { Length: > 0 } given
            ? given.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            : null;
        if (dirs == null)
        {
            foreach (var path in candidates) yield return path;
            dirs = SystemFontDirs;
        }
        // DejaVu Sans first, then faces of the right weight, then any: the order is the same on every run.
        var wanted = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        // A bold face is not looked for among the other weights: the regular face stands in for it instead.
        var found = dirs.SelectMany(Scan).Take(MaxScanned).Where(p => !bold || Rank(p, wanted, bold) < 2).ToList();
        foreach (var path in found.OrderBy(p => Rank(p, wanted, bold)).ThenBy(p => p, StringComparer.Ordinal)) yield return path;
    }

    private static int Rank(string path, string wanted, bool bold)
    {
        var name = Path.GetFileName(path);
        if (string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase)) return 0;
        var italic = name.Contains("Italic", StringComparison.OrdinalIgnoreCase) || name.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        var isBold = name.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        return !italic && isBold == bold ? 1 : 2;
    }

    private static IEnumerable<string> Scan(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4, MatchCasing = MatchCasing.CaseInsensitive };
            return Directory.EnumerateFiles(dir, "*.ttf", options).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Rasterises a few glyphs of the regular font into a buffer of its own, with a rasteriser of its own, off
    /// the game's thread: the code that renders glyphs into the glyph page is then ready when the first frame
    /// draws its text. Does nothing without a usable font; never throws (it only prepares).
    /// </summary>
    public static void WarmRasterizer()
    {
        var bytes = Interlocked.Exchange(ref warmBytes, null);
        if (bytes == null) return;
        try
        {
            var loader = FontSystemDefaults.FontLoader ?? new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
            var source = loader.Load(bytes);
            var buffer = new byte[64 * 64];
            foreach (var c in "Ag0")
            {
                if (source.GetGlyphId(c) is not { } id) continue;
                source.GetGlyphMetrics(id, 40, out _, out _, out _, out _, out _);
                source.RasterizeGlyphBitmap(id, 40, buffer, 0, 64, 64, 64);
            }
            (source as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            // The font was read and checked already; a glyph that fails here fails when drawn, and is reported then.
            Log.Info("fonts: the rasteriser was not made ready ahead (" + LogText.Clean(e.Message) + ")");
        }
    }

    // The regular font's file, kept from its check until the rasteriser was made ready on it.
    private static byte[]? warmBytes;

    private static FontSystem? Make(byte[] bytes, ref string? problem)
    {
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1, TextureWidth = 512, TextureHeight = 512 });
        try
        {
            system.AddFont(bytes);
            // The metrics of a few glyphs: a font whose checked tables still do not make sense fails here, not mid-game.
            system.GetFont(16).MeasureString("Ag0");
            return system;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            system.Dispose();
            problem = "the rasterizer cannot read it (" + LogText.Clean(e.Message) + ")";
            return null;
        }
    }

    /// <summary>A measurer on the real fonts, or null (with the reason logged once) when there are none.</summary>
    public static ITextMeasurer? TryMeasurer()
    {
        try
        {
            Load();
            return new FontMeasurer();
        }
        catch (FileNotFoundException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // The font systems and their glyph caches are the process's, and not safe for two threads at once:
    // headless hosts running side by side measure text under this lock.
    private static readonly Lock UseGate = new();

    internal static SpriteFontBase Get(FontStyle style, float pixelSize)
    {
        var (r, b) = Load();
        lock (UseGate) return (style == FontStyle.Bold ? b : r).GetFont(SizeFor(pixelSize));
    }

    /// <summary>
    /// The size the glyphs are rasterised at: whole pixels, so that the glyph cache stays small, within the
    /// limits of the atlas. Text is drawn and measured at this size scaled by pixelSize / SizeFor(pixelSize).
    /// </summary>
    internal static float SizeFor(float pixelSize) => Math.Clamp(MathF.Round(pixelSize), 1, 512);

    private sealed class FontMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float pixelSize, FontStyle style)
        {
            var font = Get(style, pixelSize);
            var scale = pixelSize / SizeFor(pixelSize);
            lock (UseGate)
            {
                var m = font.MeasureString(text);
                return new Vector2(m.X * scale, MathF.Max(m.Y, font.LineHeight) * scale);
            }
        }
    }
}
