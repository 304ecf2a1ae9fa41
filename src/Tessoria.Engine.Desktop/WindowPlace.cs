using System.Globalization;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// A window's place on the desktop: the top-left corner of its client area and its size, in desktop pixels.
/// Also the rules for opening a window that fits the player's screen and for restoring a remembered place.
/// </summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    /// <summary>The share of a display's usable height that a window opened to fit it takes at most.</summary>
    public const double FIT_SHARE = 0.85;

    /// <summary>
    /// The size to open a window of the shape <paramref name="width"/> x <paramref name="height"/> on a
    /// display with this usable area: that size where it fits in <see cref="FIT_SHARE"/> of the usable height
    /// (and the usable width), else the same shape scaled down until it does.
    /// </summary>
    public static (int width, int height) Fit(int usableWidth, int usableHeight, int width, int height)
    {
        if (usableWidth <= 0 || usableHeight <= 0 || width <= 0 || height <= 0) return (Math.Max(1, width), Math.Max(1, height));
        var scale = Math.Min(1.0, Math.Min(usableHeight * FIT_SHARE / height, usableWidth * FIT_SHARE / width));
        // Floored, with room for the rounding of the scale: 85 % of 400 is 340, not 339.99.
        return (Math.Max(1, (int)Math.Floor(width * scale + 1e-6)), Math.Max(1, (int)Math.Floor(height * scale + 1e-6)));
    }

    /// <summary>
    /// Where a remembered place may be restored among the displays (their usable areas): the place, its size
    /// cut to the display it is on, when enough of it lies on one display to be seen and taken by its top
    /// (its top edge on the display, and at least 128 x 64 pixels of it, or all of a smaller window); else null.
    /// </summary>
    public static WindowPlace? Restorable(WindowPlace place, IReadOnlyList<WindowPlace> displays)
    {
        if (place.Width <= 0 || place.Height <= 0) return null;
        foreach (var d in displays)
        {
            if (place.Y < d.Y || place.Y >= d.Y + d.Height) continue;
            var overlapW = Math.Min(place.X + place.Width, d.X + d.Width) - Math.Max(place.X, d.X);
            var overlapH = Math.Min(place.Y + place.Height, d.Y + d.Height) - place.Y;
            if (overlapW < Math.Min(place.Width, 128) || overlapH < Math.Min(place.Height, 64)) continue;
            return place with { Width = Math.Min(place.Width, d.Width), Height = Math.Min(place.Height, d.Height) };
        }
        return null;
    }

    /// <summary>"X,Y,WIDTH,HEIGHT", as <see cref="TryParse"/> reads it.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    /// <summary>Reads "X,Y,WIDTH,HEIGHT" (whole numbers, the size from 1 to 65536).</summary>
    public static bool TryParse(string? text, out WindowPlace place)
    {
        place = default;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4) return false;
        Span<int> v = stackalloc int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return false;
        if (v[2] is < 1 or > 65536 || v[3] is < 1 or > 65536 || Math.Abs((long)v[0]) > 1 << 20 || Math.Abs((long)v[1]) > 1 << 20) return false;
        place = new WindowPlace(v[0], v[1], v[2], v[3]);
        return true;
    }
}
