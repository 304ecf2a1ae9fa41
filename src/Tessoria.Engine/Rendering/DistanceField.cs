using System.Numerics;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// The toolkit that procedural sprites are drawn with: signed distances to shapes (negative inside), the
/// pixel coverage of an edge, a smooth step, one shading rule, and a painter that runs a per-pixel rule over
/// a buffer. <see cref="Shapes"/> draws the engine's shapes with it; the game draws its icons and board
/// pictures with it, and keeps them in <see cref="Shapes.Cached"/>.
/// </summary>
public static class DistanceField
{
    public const float SQRT3 = 1.7320508f;

    /// <summary>Light falls from the upper left: the unit vector towards it, for bevels and rims.</summary>
    public static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.45f, 0.9f));

    /// <summary>
    /// Runs the rule over every pixel centre; p is in pixels from the buffer's centre, y up. Fully clear
    /// results are left unwritten.
    /// </summary>
    public static PixelBuffer Paint(int width, int height, Func<Vector2, Color> shader)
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
    /// Coverage of a pixel by a shape at distance d, in units of which one pixel is <paramref name="pixel"/>.
    /// Shapes may touch the sprite's edge: the outermost pixel centres lie half a pixel inside it, so an
    /// edge there is fully covered.
    /// </summary>
    public static float Coverage(float d, float pixel = 1f) => Math.Clamp(0.5f - d / pixel, 0, 1);

    /// <summary>White with the coverage of a shape at distance d (pixels) as its opacity.</summary>
    public static Color White(float d) => Color.white.WithAlpha(Coverage(d));

    /// <summary>0 below edge0, 1 beyond edge1, a smooth cubic between (edge0 may exceed edge1 for a fall).</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// The one shading rule: a positive amount moves the colour that far towards white, a negative one
    /// towards black (both up to 1); the opacity stays.
    /// </summary>
    public static Color Shade(Color c, float amount)
    {
        if (amount >= 0)
        {
            var t = Math.Min(amount, 1);
            return new Color(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);
        }
        var k = 1 - Math.Min(-amount, 1);
        return new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    /// <summary>A flat-topped hexagon (vertices left and right) around the origin with the given inradius (half its height).</summary>
    public static float Hexagon(Vector2 p, float inradius)
    {
        // Folds the point into one sixth of the plane and measures to the flat top edge there.
        var k = new Vector2(-0.8660254f, 0.5f);
        p = Vector2.Abs(p);
        p -= 2 * MathF.Min(Vector2.Dot(k, p), 0) * k;
        var half = inradius / SQRT3;
        p -= new Vector2(Math.Clamp(p.X, -half, half), inradius);
        return p.Length() * MathF.Sign(p.Y);
    }

    /// <summary>A rectangle of the given half size with corners rounded by the radius.</summary>
    public static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A segment from a to b thickened by the radius (round ends).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>An approximate ellipse distance, good enough for small shapes.</summary>
    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        var k0 = (p / radii).Length();
        var k1 = (p / (radii * radii)).Length();
        return k0 < 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1) / k1;
    }

    /// <summary>A band of the circle of radius r from angle a0 to a1 (degrees, anticlockwise), with round ends.</summary>
    public static float Arc(Vector2 p, Vector2 centre, float r, float thickness, float a0, float a1)
    {
        var q = p - centre;
        var angle = MathF.Atan2(q.Y, q.X) * 180 / MathF.PI;
        var rel = ((angle - a0) % 360 + 360) % 360;
        if (rel <= a1 - a0) return MathF.Abs(q.Length() - r) - thickness / 2;
        var e0 = (q - AngleOf(a0, r)).Length();
        var e1 = (q - AngleOf(a1, r)).Length();
        return MathF.Min(e0, e1) - thickness / 2;
    }

    /// <summary>The point at the angle (degrees, anticlockwise from the right) on a circle of radius r.</summary>
    public static Vector2 AngleOf(float degrees, float r)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>A closed polygon through the vertices.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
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

    /// <summary>The union of three shapes.</summary>
    public static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
}
