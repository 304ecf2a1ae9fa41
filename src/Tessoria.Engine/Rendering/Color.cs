/*
 * Holds an immutable colour and the arithmetic for fading, tinting and building one from hex text
 * or HSL. Operations return new values and do not clamp, so components can leave 0 to 1 if the
 * inputs do.
 */
using System.Globalization;

namespace Tessoria.Engine.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, components 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Tints x by y, alpha included: white changes nothing, and two alphas of 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException("colour '" + hex + "' is not #RRGGBB or #RRGGBBAA");
        // Reads the two hex digits at i as 0 to 255, so "80" becomes 128 / 255, about 0.502.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    /// <summary>Hue 0..360, saturation and lightness 0..1.</summary>
    public static Color FromHsl(float h, float s, float l, float a = 1f)
    {
        // Wraps any angle, negative ones too, into one turn: -30 becomes 330, then about 0.917.
        h = ((h % 360) + 360) % 360 / 360f;
        float Hue(float t)
        {
            if (t < 0) t += 1;
            if (t > 1) t -= 1;
            // q is the highest channel value and p the lowest; full saturation at lightness 0.5
            // gives 1 and 0.
            var q = l < 0.5f ? l * (1 + s) : l + s - l * s;
            var p = 2 * l - q;
            if (t < 1f / 6) return p + (q - p) * 6 * t;
            if (t < 0.5f) return q;
            if (t < 2f / 3) return p + (q - p) * (2f / 3 - t) * 6;
            return p;
        }
        // Red and blue sample the same curve a third of a turn either side of green.
        return s == 0 ? new Color(l, l, l, a) : new Color(Hue(h + 1f / 3), Hue(h), Hue(h - 1f / 3), a);
    }
}
