using System.Numerics;
using FontStashSharp;

namespace Tessoria.Engine;

/// <summary>
/// Finds the TTF fonts on the machine (or named by TESSORIA_FONT and TESSORIA_FONT_BOLD) and serves them to
/// the window's text drawing and to text measurement, which needs no GPU.
/// </summary>
public static class Fonts
{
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

    private static FontSystem? regular;
    private static FontSystem? bold;
    private static bool searched;
    private static string? failure;

    /// <summary>The font systems, loaded once; throws with every path tried when none is found.</summary>
    internal static (FontSystem regular, FontSystem bold) Load()
    {
        if (!searched)
        {
            searched = true;
            var tried = new List<string>();
            var r = Find("TESSORIA_FONT", RegularCandidates, tried);
            if (r == null)
            {
                failure = "no TTF font found; tried " + string.Join(", ", tried) + " (set TESSORIA_FONT to a .ttf file)";
            }
            else
            {
                var b = Find("TESSORIA_FONT_BOLD", BoldCandidates, tried) ?? r;
                regular = Make(r);
                bold = Make(b);
                Log.Info("fonts: " + r + (b != r ? ", " + b : ""));
            }
        }
        if (regular == null || bold == null) throw new FileNotFoundException(failure);
        return (regular, bold);
    }

    private static FontSystem Make(string path)
    {
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    private static string? Find(string variable, string[] candidates, List<string> tried)
    {
        var named = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(named))
        {
            tried.Add(named);
            if (File.Exists(named)) return named;
        }
        foreach (var path in candidates)
        {
            tried.Add(path);
            if (File.Exists(path)) return path;
        }
        return null;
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

    internal static SpriteFontBase Get(FontStyle style, float pixelSize)
    {
        var (r, b) = Load();
        return (style == FontStyle.Bold ? b : r).GetFont(SizeFor(pixelSize));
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
            var m = font.MeasureString(text);
            var scale = pixelSize / SizeFor(pixelSize);
            return new Vector2(m.X * scale, MathF.Max(m.Y, font.LineHeight) * scale);
        }
    }
}
