using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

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

    private static List<Sprite>? pieceSprites;
    private static Sprite? cell, underlay, stone, footprint, shadow, highlight, background, pattern, button, glow, bulb, badge;

    /// <summary>One bevelled tile sprite per entry of <see cref="PIECE_COLORS"/>.</summary>
    public static List<Sprite> PieceSprites()
    {
        if (pieceSprites != null) return pieceSprites;
        var list = new List<Sprite>(PIECE_COLORS.Length);
        foreach (var hex in PIECE_COLORS)
        {
            var c = Color.Hex(hex);
            list.Add(HexSprite("piece " + hex, (p, sd, px) => PieceTile(c, p, sd, px)));
        }
        return pieceSprites = list;
    }

    public static Sprite Cell() => cell ??= HexSprite("board cell", CellPixel);

    public static Sprite Underlay() => underlay ??= HexSprite("board underlay", UnderlayPixel, OVERHANG);

    public static Sprite Stone() => stone ??= HexSprite("stone", StonePixel);

    public static Sprite Footprint() => footprint ??= HexSprite("tray footprint", FootprintPixel);

    public static Sprite Shadow() => shadow ??= HexSprite("tile shadow", ShadowPixel, OVERHANG);

    public static Sprite Highlight() => highlight ??= HexSprite("fit highlight", HighlightPixel);

    /// <summary>A round button face for the hint button.</summary>
    public static Sprite Button() => button ??= new Sprite("round button", 192, 192, () => Round(192, ButtonPixel), HitShape.Ellipse);

    /// <summary>A soft ring of light that pulses behind the hint button.</summary>
    public static Sprite Glow() => glow ??= new Sprite("hint glow", 256, 256, () => Round(256, GlowPixel), HitShape.Ellipse);

    /// <summary>A light bulb, white on clear, for the face of the hint button.</summary>
    public static Sprite Bulb() => bulb ??= new Sprite("bulb", 128, 128, () => BulbPixels(128));

    /// <summary>The round badge that carries the hint credit count.</summary>
    public static Sprite Badge() => badge ??= new Sprite("badge", 104, 104, () => Round(104, BadgePixel));

    /// <summary>The screen backdrop: a deep blue gradient, stretched over the whole view.</summary>
    public static Sprite Background() => background ??= new Sprite("backdrop", 4, 256, () =>
    {
        var buffer = new PixelBuffer(4, 256);
        var top = Color.Hex("#27335A");
        var bottom = Color.Hex("#141A2E");
        for (var y = 0; y < 256; y++)
        {
            var c = Color.Lerp(top, bottom, y / 255f);
            for (var x = 0; x < 4; x++) buffer.Set(x, y, c);
        }
        return buffer;
    });

    /// <summary>Size in layout units of one cell of the background pattern (two columns by two rows of hexagons).</summary>
    public static readonly Vector2 PATTERN_SIZE = new(180f, 2f * 51.96152f * 2f);

    /// <summary>A faint lattice of hexagon outlines that repeats seamlessly over <see cref="PATTERN_SIZE"/>.</summary>
    public static Sprite Pattern() => pattern ??= new Sprite("backdrop pattern", 360, 416, () => PatternPixels(360, 416));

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
        return new Sprite(name, w, h, () =>
        {
            var buffer = new PixelBuffer(w, h);
            var px = 1f / PIXELS_PER_UNIT;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Layout units from the centre, y up.
                    var p = new Vector2((x + 0.5f) / w * width - width / 2, height / 2 - (y + 0.5f) / h * height);
                    buffer.Set(x, y, rule(p, HexDistance(p, HALF_HEIGHT), px));
                }
            return buffer;
        }, HitShape.FlatTopHexagon);
    }

    /// <summary>Signed distance to a flat-topped hexagon of the given inner radius (negative inside).</summary>
    private static float HexDistance(Vector2 p, float inner)
    {
        const float kx = -0.8660254f, ky = 0.5f, kz = 0.57735027f;
        p = Vector2.Abs(p);
        // Folding across the slanted edge's normal maps every point onto the top edge's sector.
        var d = MathF.Min(kx * p.X + ky * p.Y, 0f);
        p -= 2f * d * new Vector2(kx, ky);
        var clamped = Math.Clamp(p.X, -kz * inner, kz * inner);
        var q = new Vector2(p.X - clamped, p.Y - inner);
        return q.Length() * MathF.Sign(q.Y);
    }

    private static float Coverage(float sd, float px) => Math.Clamp(0.5f - sd / px, 0f, 1f);

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Color Shade(Color c, float amount) =>
        amount >= 0 ? Color.Lerp(c, Color.white, amount) with { a = c.a } : Color.Lerp(c, Color.black, -amount) with { a = c.a };

    private static Color PieceTile(Color baseColor, Vector2 p, float sd, float px)
    {
        // A hair of gap between tiles lets each hexagon read as a separate block.
        var s = sd + 1.2f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        var depth = -s;
        // Light falls from the upper left: the rim facing it is lit, the opposite rim is in shade.
        var n = p.LengthSquared() > 0 ? Vector2.Normalize(p) : Vector2.Zero;
        var facing = Vector2.Dot(n, Vector2.Normalize(new Vector2(-0.45f, 0.9f)));
        var rim = 1f - Smooth(0f, 7f, depth);
        var c = Shade(baseColor, 0.10f * (p.Y / HALF_HEIGHT));
        c = Shade(c, rim * facing * 0.42f);
        // A soft gloss in the upper half of the face.
        var gloss = Smooth(14f, 0f, Vector2.Distance(p, new Vector2(-6f, 14f))) * 0.16f * (1f - rim);
        c = Shade(c, gloss);
        // A thin dark outline keeps light colours apart on light cells.
        var outline = 1f - Smooth(0f, 1.4f, depth);
        c = Shade(c, -0.35f * outline);
        return c with { a = a };
    }

    private static Color CellPixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        var face = Color.Hex("#46557A");
        // A gentle hollow: darker towards the upper rim, as if the cell were pressed into the board.
        var rim = 1f - Smooth(0f, 6f, -s);
        var c = Shade(face, -0.05f * (p.Y / HALF_HEIGHT));
        c = Shade(c, rim * (p.Y > 0 ? -0.22f : 0.10f));
        return c with { a = a };
    }

    private static Color UnderlayPixel(Vector2 p, float sd, float px)
    {
        // Larger than a cell, so that neighbouring underlays merge into one dark base around the board.
        var s = sd - 6f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        return Color.Hex("#161D31") with { a = a };
    }

    private static Color StonePixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        var c = Color.Hex("#2A2F3E");
        // Diagonal hatching marks the cell as blocked without relying on colour.
        var stripe = MathF.Abs(((p.X + p.Y) / 9f % 1f + 1f) % 1f - 0.5f);
        var hatch = Smooth(0.18f, 0.12f, stripe);
        c = Shade(c, hatch * 0.16f);
        var rim = 1f - Smooth(0f, 3f, -s);
        c = Shade(c, -0.45f * rim);
        return c with { a = a };
    }

    private static Color FootprintPixel(Vector2 p, float sd, float px)
    {
        var s = sd + 2.5f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        var ring = 1f - Smooth(0f, 3f, -s);
        return Color.white with { a = a * (0.07f + 0.16f * ring) };
    }

    private static Color ShadowPixel(Vector2 p, float sd, float px)
    {
        // Wide soft edge: a shadow with a blurred outline.
        var a = Smooth(6f, -4f, sd);
        return Color.black with { a = a * 0.5f };
    }

    private static Color HighlightPixel(Vector2 p, float sd, float px)
    {
        // Drawn over the piece that fits: a bright ring along the hexagon's rim with a dark hairline
        // outside it, so it reads on light and dark colours alike, and only a trace of fill so the piece's
        // colour shows through.
        var s = sd + 1.5f;
        var a = Coverage(s, px);
        if (a <= 0) return Color.clear;
        var depth = -s;
        var ring = 1f - Smooth(5f, 6.5f, depth);
        var hairline = 1f - Smooth(0.8f, 1.6f, depth);
        var c = Color.Lerp(Color.white, Color.Hex("#1A1A1A"), hairline);
        return c with { a = a * MathF.Max(ring * 0.95f, 0.12f) };
    }

    private delegate Color RoundPixel(float r, float radius, float px);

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
        var a = Coverage(sd, px);
        if (a <= 0) return Color.clear;
        var c = Color.Hex("#F2A93B");
        var rim = 1f - Smooth(0f, 10f, -sd);
        c = Shade(c, -0.30f * rim);
        return c with { a = a };
    }

    private static Color GlowPixel(float r, float radius, float px)
    {
        var t = r / radius;
        var a = Smooth(1f, 0.55f, t) * Smooth(0.3f, 0.6f, t);
        return Color.Hex("#FFE9A8") with { a = a };
    }

    private static Color BadgePixel(float r, float radius, float px)
    {
        var sd = r - (radius - 2f);
        var a = Coverage(sd, px);
        if (a <= 0) return Color.clear;
        var ring = 1f - Smooth(5f, 8f, -sd);
        return Color.Lerp(Color.Hex("#B2401C"), Color.white, ring) with { a = a };
    }

    private static PixelBuffer BulbPixels(int size)
    {
        var buffer = new PixelBuffer(size, size);
        var u = size / 128f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // In a 128-unit box, y down: a round glass over a narrowing neck and a ribbed base.
                var p = new Vector2((x + 0.5f) / u, (y + 0.5f) / u);
                var glass = Vector2.Distance(p, new Vector2(64, 50)) - 34f;
                var neckHalf = 14f + Math.Clamp((86f - p.Y) / 20f, 0f, 1f) * 10f;
                var neck = MathF.Max(MathF.Abs(p.X - 64) - neckHalf, MathF.Max(66f - p.Y, p.Y - 92f));
                var shape = MathF.Min(glass, neck);
                var baseBox = MathF.Max(MathF.Abs(p.X - 64) - 15f, MathF.Abs(p.Y - 102f) - 8f);
                var rib = MathF.Abs(p.Y - 102f) < 1.6f ? 1f : 0f;
                var a = MathF.Max(Coverage(shape, 1f / u), Coverage(baseBox, 1f / u) * (1f - rib * 0.8f));
                // A gleam on the glass.
                var gleam = Vector2.Distance(p, new Vector2(50, 38)) - 8f;
                var c = Color.Lerp(Color.white, Color.Hex("#FFF3C4"), Coverage(gleam, 1f / u) > 0 ? 0f : 0.35f);
                buffer.Set(x, y, c with { a = a });
            }
        return buffer;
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
                        var d = HexDistance(p - new Vector2(cx, row * rowPitch + offset), rowPitch / 2f);
                        best = MathF.Min(best, MathF.Abs(d));
                    }
                }
                var line = 1f - Smooth(0.4f, 1.6f, best);
                buffer.Set(x, y, Color.white with { a = line * 0.035f });
            }
        return buffer;
    }
}
