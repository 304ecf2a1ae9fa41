using System.Globalization;
using System.Numerics;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// Procedural shape sprites (hexagons, rounded rectangles, discs, rings, shadows, glows), drawn with the
/// <see cref="DistanceField"/> toolkit so that every edge
/// is anti-aliased at the sprite's own resolution. Shapes and icons are white (or the given fill) on
/// transparent, so an image's colour tints them. Sprites are cached by their parameters and their pixels are
/// made on first draw; ask for the size they will be shown at for the crispest result.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite> Cache = new();
    private const float Sqrt3 = DistanceField.SQRT3;

    /// <summary>
    /// A flat-topped hexagon (vertices left and right) of the given width; the height is width × √3 / 2.
    /// A bevel (rim width in pixels) lights the upper edges and shades the lower ones; a gradient (0 to 1)
    /// lightens the top and darkens the bottom; an outline (width in pixels) rings the edge.
    /// </summary>
    public static Sprite Hexagon(int width, Color? fill = null, float bevel = 0, float gradient = 0, float outline = 0, Color? outlineColor = null)
    {
        width = Math.Max(4, width);
        var height = Math.Max(2, (int)MathF.Round(width * Sqrt3 / 2));
        var f = fill ?? Color.white;
        var o = outlineColor ?? Color.white;
        var key = Key("hex", width, f, bevel, gradient, outline, o);
        return Cached(key, () => new Sprite(key, width, height, () =>
        {
            var inradius = height / 2f;
            return DistanceField.Paint(width, height, p => Filled(DistanceField.Hexagon(p, inradius), p, inradius, f, bevel, gradient, outline, o));
        }, HitShape.FlatTopHexagon));
    }

    /// <summary>
    /// A rounded rectangle; its border (the corner radius plus the outline) lets images draw it sliced at any size.
    /// </summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color? fill = null, float outline = 0, Color? outlineColor = null, float gradient = 0)
    {
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        radius = Math.Clamp(radius, 0, MathF.Min(width, height) / 2f);
        var f = fill ?? Color.white;
        var o = outlineColor ?? Color.white;
        var key = Key("rrect", width, height, radius, f, outline, o, gradient);
        var border = MathF.Min(MathF.Ceiling(radius + outline) + 1, MathF.Min(width, height) / 2f);
        return Cached(key, () => new Sprite(key, width, height, () =>
        {
            var half = new Vector2(width / 2f, height / 2f);
            return DistanceField.Paint(width, height, p => Filled(DistanceField.Box(p, half, radius), p, half.Y, f, 0, gradient, outline, o));
        }, HitShape.Rectangle, border));
    }

    /// <summary>A disc, optionally with an outline.</summary>
    public static Sprite Circle(int diameter, Color? fill = null, float outline = 0, Color? outlineColor = null)
    {
        diameter = Math.Max(2, diameter);
        var f = fill ?? Color.white;
        var o = outlineColor ?? Color.white;
        var key = Key("circle", diameter, f, outline, o);
        return Cached(key, () => new Sprite(key, diameter, diameter, () =>
        {
            var r = diameter / 2f;
            return DistanceField.Paint(diameter, diameter, p => Filled(p.Length() - r, p, r, f, 0, 0, outline, o));
        }, HitShape.Ellipse));
    }

    /// <summary>A ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int diameter, float thickness)
    {
        diameter = Math.Max(2, diameter);
        thickness = Math.Clamp(thickness, 0.5f, diameter / 2f);
        var key = Key("ring", diameter, thickness);
        return Cached(key, () => new Sprite(key, diameter, diameter, () =>
        {
            var mid = diameter / 2f - thickness / 2;
            return DistanceField.Paint(diameter, diameter, p => DistanceField.White(MathF.Abs(p.Length() - mid) - thickness / 2));
        }, HitShape.Ellipse));
    }

    /// <summary>
    /// A soft shadow of a rounded rectangle: opaque inside, fading to nothing over <paramref name="blur"/> pixels
    /// outside it. The rectangle is inset by the blur, so the sprite's size includes the fade; sliced drawing
    /// keeps the corners (the border is the radius plus twice the blur).
    /// </summary>
    public static Sprite Shadow(int width, int height, float radius, float blur)
    {
        width = Math.Max(4, width);
        height = Math.Max(4, height);
        blur = Math.Clamp(blur, 1, MathF.Min(width, height) / 2f - 1);
        var half = new Vector2(width / 2f - blur, height / 2f - blur);
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        var key = Key("shadow", width, height, radius, blur);
        var border = MathF.Min(MathF.Ceiling(radius + 2 * blur), MathF.Min(width, height) / 2f);
        return Cached(key, () => new Sprite(key, width, height, () =>
            DistanceField.Paint(width, height, p =>
            {
                var d = DistanceField.Box(p, half, radius);
                var t = Math.Clamp(d / blur, 0, 1);
                return Color.white.WithAlpha(d <= 0 ? 1 : SmoothFall(t));
            }), HitShape.Rectangle, border));
    }

    /// <summary>A round glow: opaque at the centre, fading smoothly to nothing at the edge.</summary>
    public static Sprite Glow(int diameter)
    {
        diameter = Math.Max(2, diameter);
        var key = Key("glow", diameter);
        return Cached(key, () => new Sprite(key, diameter, diameter, () =>
        {
            var r = diameter / 2f;
            return DistanceField.Paint(diameter, diameter, p => Color.white.WithAlpha(SmoothFall(Math.Clamp(p.Length() / r, 0, 1))));
        }, HitShape.Ellipse));
    }

    /// <summary>A soft hexagonal glow or shadow around a hexagon of the given width, fading over the blur.</summary>
    public static Sprite HexagonGlow(int width, float blur)
    {
        width = Math.Max(4, width);
        blur = Math.Clamp(blur, 1, width / 3f);
        var height = Math.Max(2, (int)MathF.Round(width * Sqrt3 / 2));
        var key = Key("hexglow", width, blur);
        return Cached(key, () => new Sprite(key, width, height, () =>
        {
            var inradius = height / 2f - blur;
            return DistanceField.Paint(width, height, p =>
            {
                var d = DistanceField.Hexagon(p, inradius);
                return Color.white.WithAlpha(d <= 0 ? 1 : SmoothFall(Math.Clamp(d / blur, 0, 1)));
            });
        }, HitShape.FlatTopHexagon));
    }

    /// <summary>A close cross, for the engine's own overlays and the game's close buttons.</summary>
    public static Sprite Cross(int size) => Icon("close", size, p =>
        MathF.Min(DistanceField.Segment(p, new(-0.45f, -0.45f), new(0.45f, 0.45f), 0.1f), DistanceField.Segment(p, new(-0.45f, 0.45f), new(0.45f, -0.45f), 0.1f)));

    // ---- drawing ----

    /// <summary>
    /// A square icon of the given size in pixels, white on clear, cached by its name and size. The shape is
    /// a distance function in a unit square (−1 to 1, y up); distances are scaled back to pixels.
    /// </summary>
    public static Sprite Icon(string name, int size, Func<Vector2, float> shape)
    {
        size = Math.Max(4, size);
        var key = Key(name, size);
        return Cached(key, () => new Sprite(key, size, size, () =>
        {
            var k = size / 2f;
            return DistanceField.Paint(size, size, p => DistanceField.White(shape(p / k) * k));
        }, HitShape.Rectangle));
    }

    private static Color Filled(float d, Vector2 p, float halfHeight, Color fill, float bevel, float gradient, float outline, Color outlineColor)
    {
        var cover = DistanceField.Coverage(d);
        if (cover <= 0) return Color.clear;
        var c = fill;
        if (gradient > 0)
        {
            var t = Math.Clamp(p.Y / MathF.Max(1, halfHeight), -1, 1);
            c = DistanceField.Shade(c, gradient * t * 0.5f);
        }
        if (bevel > 0)
        {
            var rim = 1 - Math.Clamp(-d / bevel, 0, 1);
            var n = p.LengthSquared() > 0 ? Vector2.Normalize(p) : Vector2.Zero;
            c = DistanceField.Shade(c, 0.35f * rim * rim * Vector2.Dot(n, DistanceField.Light));
        }
        if (outline > 0)
        {
            var inner = Math.Clamp(-d - outline + 0.5f, 0, 1);
            c = Color.Lerp(outlineColor, c, inner);
        }
        return c with { a = c.a * cover };
    }

    /// <summary>Falls from 1 to 0 as t goes from 0 to 1, with flat ends (a soft edge).</summary>
    private static float SmoothFall(float t) => DistanceField.SmoothStep(1, 0, t);

    // ---- cache ----

    /// <summary>Forgets every cached sprite (benchmarks measure generation this way).</summary>
    internal static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }

    /// <summary>
    /// The sprite made for the key, made on the first call; keys name what a sprite shows and its size. One
    /// cache serves every host of the process (a sprite never changes once made); its pixels are painted lazily.
    /// </summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var known)) return known;
        }
        var sprite = make();
        lock (Cache)
        {
            // Another host may have made the same sprite meanwhile: the first one kept is everyone's.
            if (Cache.TryGetValue(key, out var raced)) return raced;
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static string Key(string kind, params object[] parts)
    {
        var s = kind;
        foreach (var part in parts)
            s += ":" + part switch
            {
                float f => f.ToString("0.###", CultureInfo.InvariantCulture),
                Color c => ColorKey(c),
                _ => Convert.ToString(part, CultureInfo.InvariantCulture),
            };
        return s;
    }

    private static string ColorKey(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.r:0.####},{c.g:0.####},{c.b:0.####},{c.a:0.####}");
}
