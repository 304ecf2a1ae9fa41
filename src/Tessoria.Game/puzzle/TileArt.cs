using System.Numerics;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The board's pictures, drawn by code: bevelled piece tiles in a colour set that stays distinguishable
/// without hue (light and dark entries alternate), muted board cells over a darker underlay, hatched stones,
/// faint tray footprints, soft shadows, the fit highlight and the calm background pattern.
/// Sprites are made at twice the layout size so that they stay crisp on large windows; each is generated
/// once, on first draw, and shared.
/// </summary>
public static class TileArt
{
    /// <summary>Sprite pixels per layout unit.</summary>
    private const float PIXELS_PER_UNIT = 2f;

    private const float HALF_HEIGHT = Tile.HEIGHT / 2f;

    /// <summary>
    /// Piece colours in id order, chosen so that any two stay apart for normal sight and for each of the three
    /// kinds of dichromacy (the least of those distances is as large as could be found), none of them close to
    /// the board cells. Neighbouring ids alternate light and dark, so pieces next to each other also differ in
    /// lightness.
    /// </summary>
    public static readonly string[] PIECE_COLORS =
    {
        "#EE8866", // salmon, light
        "#0000FF", // blue, dark
        "#88BB11", // lime, light
        "#990044", // wine, dark
        "#AAEEBB", // mint, light
        "#6600BB", // violet, dark
        "#DDEE88", // pale yellow, light
        "#773311", // brown, dark
        "#DD88EE", // orchid, light
        "#887711", // olive, dark
        "#55BBAA", // teal, light
        "#9933AA", // purple, dark
        "#FFCCFF", // pale pink, light
        "#EE4477", // rose, dark
        "#66FF11", // green, light
        "#9966FF", // periwinkle, dark
    };

    private static readonly Lazy<List<Sprite>> pieceSprites = new(() =>
        PIECE_COLORS.Select(hex =>
        {
            var c = Color.Hex(hex);
            return HexSprite("piece " + hex, (p, sd, px) => PieceTile(c, p, sd, px));
        }).ToList());

    /// <summary>One bevelled tile sprite per entry of <see cref="PIECE_COLORS"/>.</summary>
    public static List<Sprite> PieceSprites() => pieceSprites.Value;

    public static Sprite Cell() => HexSprite("board cell", CellPixel);

    public static Sprite Underlay() => HexSprite("board underlay", UnderlayPixel, OVERHANG);

    public static Sprite Stone() => HexSprite("stone", StonePixel);

    public static Sprite Footprint() => HexSprite("tray footprint", FootprintPixel);

    public static Sprite Shadow() => HexSprite("tile shadow", ShadowPixel, OVERHANG);

    public static Sprite Highlight() => HexSprite("fit highlight", HighlightPixel);

    /// <summary>A round button face for the hint button.</summary>
    public static Sprite Button() => RoundSprite("round button", 192, ButtonPixel, HitShape.Ellipse);

    /// <summary>A soft ring of light that pulses behind the hint button.</summary>
    public static Sprite Glow() => RoundSprite("hint glow", 256, GlowPixel, HitShape.Ellipse);

    /// <summary>The round badge that carries the hint credit count.</summary>
    public static Sprite Badge() => RoundSprite("badge", 104, BadgePixel, HitShape.Rectangle);

    /// <summary>Size in layout units of one cell of the background pattern (two columns by two rows of hexagons).</summary>
    public static readonly Vector2 PATTERN_SIZE = new(180f, 2f * 51.96152f * 2f);

    /// <summary>A faint lattice of hexagon outlines that repeats seamlessly over <see cref="PATTERN_SIZE"/>.</summary>
    public static Sprite Pattern() => Shapes.Cached("tile art: backdrop pattern", () => new Sprite("backdrop pattern", 360, 416, () => PatternPixels(360, 416)));

    /// <summary>
    /// Extra room around the tile's rectangle, in layout units, for pictures that reach beyond the hexagon:
    /// the underlay's rim and the shadow's blur. Their images are this much larger on every side.
    /// </summary>
    public const float OVERHANG = 8f;

    /// <summary>The rectangle of a picture with <see cref="OVERHANG"/>.</summary>
    public static readonly Vector2 OVERHANG_SIZE = new(Tile.WIDTH + 2 * OVERHANG, Tile.HEIGHT + 2 * OVERHANG);

    private delegate Color HexPixel(Vector2 p, float sd, float px);

    /// <summary>Renders a flat-topped hexagon sprite of one tile's rectangle (and a margin) by a per-pixel rule.</summary>
    private static Sprite HexSprite(string name, HexPixel rule, float margin = 0f)
    {
        var width = Tile.WIDTH + 2 * margin;
        var height = Tile.HEIGHT + 2 * margin;
        var w = (int)MathF.Round(width * PIXELS_PER_UNIT);
        var h = (int)MathF.Round(height * PIXELS_PER_UNIT);
        return Shapes.Cached("tile art: " + name, () => new Sprite(name, w, h, () =>
        {
            var buffer = new PixelBuffer(w, h);
            var px = 1f / PIXELS_PER_UNIT;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Layout units from the centre, y up.
                    var p = new Vector2((x + 0.5f) / w * width - width / 2, height / 2 - (y + 0.5f) / h * height);
                    buffer.Set(x, y, rule(p, DistanceField.Hexagon(p, HALF_HEIGHT), px));
                }
            return buffer;
        }, HitShape.FlatTopHexagon));
    }

    private static Color PieceTile(Color baseColor, Vector2 p, float sd, float px)
    {
        // A hair of gap between tiles lets each hexagon read as a separate block.
        var s = sd + 1.2f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        var depth = -s;
        // Light falls from the upper left: the rim facing it is lit, the opposite rim is in shade.
        var n = p.LengthSquared() > 0 ? Vector2.Normalize(p) : Vector2.Zero;
        var facing = Vector2.Dot(n, DistanceField.Light);
        var rim = 1f - DistanceField.SmoothStep(0f, 7f, depth);
        var c = DistanceField.Shade(baseColor, 0.10f * (p.Y / HALF_HEIGHT));
        c = DistanceField.Shade(c, rim * facing * 0.42f);
        // A soft gloss in the upper half of the face.
        var gloss = DistanceField.SmoothStep(14f, 0f, Vector2.Distance(p, new Vector2(-6f, 14f))) * 0.16f * (1f - rim);
        c = DistanceField.Shade(c, gloss);
        // A thin dark outline keeps light colours apart on light cells.
        var outline = 1f - DistanceField.SmoothStep(0f, 1.4f, depth);
        c = DistanceField.Shade(c, -0.35f * outline);
        return c with { a = a };
    }

    private static Color CellPixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        var face = Color.Hex("#46557A");
        // A gentle hollow: darker towards the upper rim, as if the cell were pressed into the board.
        var rim = 1f - DistanceField.SmoothStep(0f, 6f, -s);
        var c = DistanceField.Shade(face, -0.05f * (p.Y / HALF_HEIGHT));
        c = DistanceField.Shade(c, rim * (p.Y > 0 ? -0.22f : 0.10f));
        return c with { a = a };
    }

    private static Color UnderlayPixel(Vector2 p, float sd, float px)
    {
        // Larger than a cell, so that neighbouring underlays merge into one dark base around the board.
        var s = sd - 6f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        return Color.Hex("#161D31") with { a = a };
    }

    private static Color StonePixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        var c = Color.Hex("#2A2F3E");
        // Diagonal hatching marks the cell as blocked without relying on colour.
        var stripe = MathF.Abs(((p.X + p.Y) / 9f % 1f + 1f) % 1f - 0.5f);
        var hatch = DistanceField.SmoothStep(0.18f, 0.12f, stripe);
        c = DistanceField.Shade(c, hatch * 0.16f);
        var rim = 1f - DistanceField.SmoothStep(0f, 3f, -s);
        c = DistanceField.Shade(c, -0.45f * rim);
        return c with { a = a };
    }

    private static Color FootprintPixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        var ring = 1f - DistanceField.SmoothStep(0f, 3f, -s);
        return Color.white with { a = a * (0.07f + 0.16f * ring) };
    }

    private static Color ShadowPixel(Vector2 p, float sd, float px)
    {
        // Wide soft edge: a shadow with a blurred outline.
        var a = DistanceField.SmoothStep(6f, -4f, sd);
        return Color.black with { a = a * 0.5f };
    }

    private static Color HighlightPixel(Vector2 p, float sd, float px)
    {
        // Drawn over the piece that fits: a bright ring along the hexagon's rim with a dark hairline
        // outside it, so it reads on light and dark colours alike, and only a trace of fill so the piece's
        // colour shows through.
        var s = sd + 1.5f;
        var a = DistanceField.Coverage(s, px);
        if (a <= 0) return Color.clear;
        var depth = -s;
        var ring = 1f - DistanceField.SmoothStep(5f, 6.5f, depth);
        var hairline = 1f - DistanceField.SmoothStep(0.8f, 1.6f, depth);
        var c = Color.Lerp(Color.white, Color.Hex("#1A1A1A"), hairline);
        return c with { a = a * MathF.Max(ring * 0.95f, 0.12f) };
    }

    private delegate Color RoundPixel(float r, float radius, float px);

    private static Sprite RoundSprite(string name, int size, RoundPixel rule, HitShape shape) =>
        Shapes.Cached("tile art: " + name, () => new Sprite(name, size, size, () => Round(size, rule), shape));

    private static PixelBuffer Round(int size, RoundPixel rule)
    {
        var buffer = new PixelBuffer(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                buffer.Set(x, y, rule(r, c, 1f));
            }
        return buffer;
    }

    private static Color ButtonPixel(float r, float radius, float px)
    {
        var sd = r - (radius - 2f);
        var a = DistanceField.Coverage(sd, px);
        if (a <= 0) return Color.clear;
        var c = Color.Hex("#F2A93B");
        var rim = 1f - DistanceField.SmoothStep(0f, 10f, -sd);
        c = DistanceField.Shade(c, -0.30f * rim);
        return c with { a = a };
    }

    private static Color GlowPixel(float r, float radius, float px)
    {
        var t = r / radius;
        var a = DistanceField.SmoothStep(1f, 0.55f, t) * DistanceField.SmoothStep(0.3f, 0.6f, t);
        return Color.Hex("#FFE9A8") with { a = a };
    }

    private static Color BadgePixel(float r, float radius, float px)
    {
        var sd = r - (radius - 2f);
        var a = DistanceField.Coverage(sd, px);
        if (a <= 0) return Color.clear;
        var ring = 1f - DistanceField.SmoothStep(5f, 8f, -sd);
        return Color.Lerp(Color.Hex("#B2401C"), Color.white, ring) with { a = a };
    }

    private static PixelBuffer PatternPixels(int w, int h)
    {
        var buffer = new PixelBuffer(w, h);
        // Hexagons of edge 30 layout units: columns 45 apart, rows 51.96 apart, odd columns half a row up.
        const float edge = 30f;
        var rowPitch = edge * 1.7320508f;
        var sx = PATTERN_SIZE.X / w;
        var sy = PATTERN_SIZE.Y / h;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f) * sx, (y + 0.5f) * sy);
                var best = float.MaxValue;
                for (var col = -1; col <= 4; col++)
                {
                    var cx = col * edge * 1.5f;
                    var offset = (col & 1) == 0 ? 0f : rowPitch / 2f;
                    for (var row = -1; row <= 4; row++)
                    {
                        var d = DistanceField.Hexagon(p - new Vector2(cx, row * rowPitch + offset), rowPitch / 2f);
                        best = MathF.Min(best, MathF.Abs(d));
                    }
                }
                var line = 1f - DistanceField.SmoothStep(0.4f, 1.6f, best);
                buffer.Set(x, y, Color.white with { a = line * 0.035f });
            }
        return buffer;
    }
}
