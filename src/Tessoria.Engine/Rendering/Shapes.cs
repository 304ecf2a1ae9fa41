using System.Globalization;
using System.Numerics;

namespace Tessoria.Engine;

/// <summary>
/// Procedural sprites for the game and its screens, drawn with signed distance functions so that every edge
/// is anti-aliased at the sprite's own resolution. Shapes and icons are white (or the given fill) on
/// transparent, so an image's colour tints them. Sprites are cached by their parameters and their pixels are
/// made on first draw; ask for the size they will be shown at for the crispest result.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.45f, 0.9f));
    private const float Sqrt3 = 1.7320508f;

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
            return Paint(width, height, p => Filled(HexDistance(p, inradius), p, inradius, f, bevel, gradient, outline, o));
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
            return Paint(width, height, p => Filled(BoxDistance(p, half, radius), p, half.Y, f, 0, gradient, outline, o));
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
            return Paint(diameter, diameter, p => Filled(p.Length() - r, p, r, f, 0, 0, outline, o));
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
            return Paint(diameter, diameter, p => White(MathF.Abs(p.Length() - mid) - thickness / 2));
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
            Paint(width, height, p =>
            {
                var d = BoxDistance(p, half, radius);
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
            return Paint(diameter, diameter, p => Color.white.WithAlpha(SmoothFall(Math.Clamp(p.Length() / r, 0, 1))));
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
            return Paint(width, height, p =>
            {
                var d = HexDistance(p, inradius);
                return Color.white.WithAlpha(d <= 0 ? 1 : SmoothFall(Math.Clamp(d / blur, 0, 1)));
            });
        }, HitShape.FlatTopHexagon));
    }

    public static Sprite Play(int size) => Icon("play", size, p =>
        Polygon(p, [new(-0.36f, 0.62f), new(-0.36f, -0.62f), new(0.62f, 0)]) - 0.06f);

    public static Sprite Pause(int size) => Icon("pause", size, p =>
        MathF.Min(BoxDistance(p - new Vector2(-0.28f, 0), new Vector2(0.14f, 0.6f), 0.06f),
            BoxDistance(p - new Vector2(0.28f, 0), new Vector2(0.14f, 0.6f), 0.06f)));

    /// <summary>A circular arrow turning anticlockwise: replay or restart.</summary>
    public static Sprite Replay(int size) => Icon("replay", size, p =>
    {
        var arc = Arc(p, Vector2.Zero, 0.55f, 0.15f, 100, 400);
        var tip = AngleOf(100, 0.55f);
        // The head points along the arc's direction of travel at its start (anticlockwise).
        var head = Polygon(p, [tip + new Vector2(-0.3f, 0.05f), tip + new Vector2(0.22f, 0.26f), tip + new Vector2(0.1f, -0.3f)]);
        return MathF.Min(arc, head - 0.02f);
    });

    /// <summary>An arrow pointing left.</summary>
    public static Sprite Back(int size) => Icon("back", size, p =>
        Min(Segment(p, new(-0.6f, 0), new(0.62f, 0), 0.09f),
            Segment(p, new(-0.6f, 0), new(-0.12f, 0.48f), 0.09f),
            Segment(p, new(-0.6f, 0), new(-0.12f, -0.48f), 0.09f)));

    public static Sprite ChevronLeft(int size) => Icon("chevron-left", size, p =>
        MathF.Min(Segment(p, new(-0.25f, 0), new(0.25f, 0.5f), 0.11f), Segment(p, new(-0.25f, 0), new(0.25f, -0.5f), 0.11f)));

    public static Sprite ChevronRight(int size) => Icon("chevron-right", size, p =>
        MathF.Min(Segment(p, new(0.25f, 0), new(-0.25f, 0.5f), 0.11f), Segment(p, new(0.25f, 0), new(-0.25f, -0.5f), 0.11f)));

    public static Sprite Lock(int size) => Icon("lock", size, p =>
    {
        var body = BoxDistance(p - new Vector2(0, -0.28f), new Vector2(0.5f, 0.38f), 0.1f);
        var shackle = Arc(p, new Vector2(0, 0.2f), 0.3f, 0.12f, 0, 180);
        var legs = MathF.Min(Segment(p, new(-0.3f, 0.2f), new(-0.3f, 0), 0.06f), Segment(p, new(0.3f, 0.2f), new(0.3f, 0), 0.06f));
        var hole = MathF.Min((p - new Vector2(0, -0.2f)).Length() - 0.1f, Segment(p, new(0, -0.2f), new(0, -0.42f), 0.045f));
        return MathF.Max(Min(body, shackle, legs), -hole);
    });

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star(int size) => Icon("star", size, p =>
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.78f : 0.32f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return Polygon(p, v) - 0.04f;
    });

    public static Sprite Check(int size) => Icon("check", size, p =>
        MathF.Min(Segment(p, new(-0.52f, 0.02f), new(-0.16f, -0.36f), 0.11f), Segment(p, new(-0.16f, -0.36f), new(0.56f, 0.42f), 0.11f)));

    /// <summary>A close cross.</summary>
    public static Sprite Close(int size) => Icon("close", size, p =>
        MathF.Min(Segment(p, new(-0.45f, -0.45f), new(0.45f, 0.45f), 0.1f), Segment(p, new(-0.45f, 0.45f), new(0.45f, -0.45f), 0.1f)));

    /// <summary>A loudspeaker with sound waves, or struck through when muted.</summary>
    public static Sprite Speaker(int size, bool muted = false) => Icon(muted ? "speaker-muted" : "speaker", size, p =>
    {
        var cone = Polygon(p, [new(-0.7f, 0.2f), new(-0.42f, 0.2f), new(-0.05f, 0.55f), new(-0.05f, -0.55f), new(-0.42f, -0.2f), new(-0.7f, -0.2f)]) - 0.04f;
        if (muted)
            return Min(cone, Segment(p, new(0.2f, 0.25f), new(0.68f, -0.25f), 0.08f), Segment(p, new(0.2f, -0.25f), new(0.68f, 0.25f), 0.08f));
        return Min(cone, Arc(p, new Vector2(-0.05f, 0), 0.32f, 0.09f, -45, 45), Arc(p, new Vector2(-0.05f, 0), 0.6f, 0.09f, -45, 45));
    });

    /// <summary>Two beamed eighth notes, or struck through when muted.</summary>
    public static Sprite MusicNote(int size, bool muted = false) => Icon(muted ? "music-muted" : "music", size, p =>
    {
        var heads = MathF.Min(Ellipse(p - new Vector2(-0.38f, -0.45f), new Vector2(0.2f, 0.15f)), Ellipse(p - new Vector2(0.38f, -0.33f), new Vector2(0.2f, 0.15f)));
        var stems = MathF.Min(Segment(p, new(-0.22f, -0.42f), new(-0.22f, 0.5f), 0.05f), Segment(p, new(0.54f, -0.3f), new(0.54f, 0.62f), 0.05f));
        var beam = Polygon(p, [new(-0.27f, 0.36f), new(0.59f, 0.48f), new(0.59f, 0.7f), new(-0.27f, 0.58f)]);
        var note = Min(heads, stems, beam);
        if (!muted) return note;
        // The slash is cut out of the notes with a gap, so it reads on any background.
        var slash = Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.07f);
        return MathF.Min(MathF.Max(note, -(slash - 0.08f)), slash);
    });

    /// <summary>A light bulb (hints).</summary>
    public static Sprite Lightbulb(int size) => Icon("lightbulb", size, p =>
    {
        var glass = (p - new Vector2(0, 0.2f)).Length() - 0.45f;
        var neck = Polygon(p, [new(-0.24f, -0.12f), new(0.24f, -0.12f), new(0.18f, -0.4f), new(-0.18f, -0.4f)]);
        var bulb = MathF.Min(glass, neck);
        var bands = MathF.Min(Segment(p, new(-0.17f, -0.5f), new(0.17f, -0.5f), 0.06f), Segment(p, new(-0.1f, -0.66f), new(0.1f, -0.66f), 0.06f));
        // A highlight cut into the glass.
        var shine = Arc(p, new Vector2(0, 0.2f), 0.28f, 0.07f, 100, 160);
        return MathF.Min(MathF.Max(bulb, -shine), bands);
    });

    /// <summary>A wrapped gift box with a bow.</summary>
    public static Sprite Gift(int size) => Icon("gift", size, p =>
    {
        var box = BoxDistance(p - new Vector2(0, -0.3f), new Vector2(0.5f, 0.36f), 0.05f);
        var lid = BoxDistance(p - new Vector2(0, 0.18f), new Vector2(0.6f, 0.13f), 0.05f);
        var wrapped = MathF.Min(box, lid);
        // Thin gaps between lid and box and on either side of the ribbon.
        var gap = MathF.Min(MathF.Abs(p.Y - 0.055f) - 0.025f, MathF.Abs(MathF.Abs(p.X) - 0.12f) - 0.025f);
        var parcel = MathF.Max(wrapped, -gap);
        var bow = MathF.Min(Arc(p, new Vector2(-0.2f, 0.44f), 0.15f, 0.08f, -60, 240), Arc(p, new Vector2(0.2f, 0.44f), 0.15f, 0.08f, -60, 240));
        return MathF.Min(parcel, bow);
    });

    // ---- drawing ----

    private static Sprite Icon(string name, int size, Func<Vector2, float> shape)
    {
        size = Math.Max(4, size);
        var key = Key(name, size);
        return Cached(key, () => new Sprite(key, size, size, () =>
        {
            // Icons are drawn in a unit square (−1 to 1, y up); distances are scaled back to pixels.
            var k = size / 2f;
            return Paint(size, size, p => White(shape(p / k) * k));
        }, HitShape.Rectangle));
    }

    /// <summary>Runs the shader over every pixel centre; p is in pixels from the centre, y up.</summary>
    private static PixelBuffer Paint(int width, int height, Func<Vector2, Color> shader)
    {
        var image = new PixelBuffer(width, height);
        var cx = width / 2f;
        var cy = height / 2f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = shader(new Vector2(x + 0.5f - cx, cy - (y + 0.5f)));
                if (c.a > 0) image.Set(x, y, c);
            }
        return image;
    }

    /// <summary>
    /// Coverage of a pixel by a shape at distance d (pixels, negative inside). Shapes may touch the sprite's
    /// edge: the outermost pixel centres lie half a pixel inside it, so an edge there is fully covered.
    /// </summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    private static Color White(float d) => Color.white.WithAlpha(Coverage(d));

    private static Color Filled(float d, Vector2 p, float halfHeight, Color fill, float bevel, float gradient, float outline, Color outlineColor)
    {
        var cover = Coverage(d);
        if (cover <= 0) return Color.clear;
        var c = fill;
        if (gradient > 0)
        {
            var t = Math.Clamp(p.Y / MathF.Max(1, halfHeight), -1, 1);
            c = Shade(c, 1 + gradient * t * 0.5f);
        }
        if (bevel > 0)
        {
            var rim = 1 - Math.Clamp(-d / bevel, 0, 1);
            var n = p.LengthSquared() > 0 ? Vector2.Normalize(p) : Vector2.Zero;
            c = Shade(c, 1 + 0.35f * rim * rim * Vector2.Dot(n, Light));
        }
        if (outline > 0)
        {
            var inner = Math.Clamp(-d - outline + 0.5f, 0, 1);
            c = Color.Lerp(outlineColor, c, inner);
        }
        return c with { a = c.a * cover };
    }

    /// <summary>Lightens (factor above 1, towards white) or darkens (below 1) a colour.</summary>
    private static Color Shade(Color c, float factor)
    {
        if (factor >= 1)
        {
            var t = Math.Clamp(factor - 1, 0, 1);
            return new Color(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);
        }
        var k = Math.Clamp(factor, 0, 1);
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    /// <summary>Falls from 1 to 0 as t goes from 0 to 1, with flat ends (a soft edge).</summary>
    private static float SmoothFall(float t)
    {
        var s = 1 - t;
        return s * s * (3 - 2 * s);
    }

    // ---- distance functions (negative inside) ----

    /// <summary>A flat-topped hexagon around the origin with the given inradius (half its height).</summary>
    internal static float HexDistance(Vector2 p, float inradius)
    {
        // Folds the point into one sixth of the plane and measures to the flat top edge there.
        var k = new Vector2(-0.8660254f, 0.5f);
        p = Vector2.Abs(p);
        p -= 2 * MathF.Min(Vector2.Dot(k, p), 0) * k;
        var half = inradius / Sqrt3;
        p -= new Vector2(Math.Clamp(p.X, -half, half), inradius);
        return p.Length() * MathF.Sign(p.Y);
    }

    internal static float BoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>An approximate ellipse distance, good enough for small shapes.</summary>
    private static float Ellipse(Vector2 p, Vector2 radii)
    {
        var k0 = (p / radii).Length();
        var k1 = (p / (radii * radii)).Length();
        return k0 < 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1) / k1;
    }

    /// <summary>A band of the circle of radius r from angle a0 to a1 (degrees, anticlockwise), with round ends.</summary>
    private static float Arc(Vector2 p, Vector2 centre, float r, float thickness, float a0, float a1)
    {
        var q = p - centre;
        var angle = MathF.Atan2(q.Y, q.X) * 180 / MathF.PI;
        var rel = ((angle - a0) % 360 + 360) % 360;
        if (rel <= a1 - a0) return MathF.Abs(q.Length() - r) - thickness / 2;
        var e0 = (q - AngleOf(a0, r)).Length();
        var e1 = (q - AngleOf(a1, r)).Length();
        return MathF.Min(e0, e1) - thickness / 2;
    }

    private static Vector2 AngleOf(float degrees, float r)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.Dot(p - v[0], p - v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c0 = p.Y >= v[i].Y;
            var c1 = p.Y < v[j].Y;
            var c2 = e.X * w.Y > e.Y * w.X;
            if ((c0 && c1 && c2) || (!c0 && !c1 && !c2)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    // ---- cache ----

    /// <summary>Forgets every cached sprite (benchmarks measure generation this way).</summary>
    internal static void ClearCache() => Cache.Clear();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!Cache.TryGetValue(key, out var sprite))
        {
            sprite = make();
            Cache[key] = sprite;
        }
        return sprite;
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
