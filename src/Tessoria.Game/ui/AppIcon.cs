using System.Numerics;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI;

/// <summary>
/// The game's own icon, the hexagon flower of the home screen: seven flat-topped tiles in the game's colours,
/// the gold one in the middle, each lit from the upper left like the tiles on the board. Painted with the
/// distance-field toolkit at any size; the window shows it and the release writes it as PNGs.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop asks for (the icon theme's folders).</summary>
    public static readonly int[] SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The window's own icon.</summary>
    public const int WINDOW_SIZE = 128;

    /// <summary>The tiles' centres in tile widths from the flower's centre, and their colours, as on the home screen.</summary>
    private static (Vector2 centre, Color color)[] Tiles()
    {
        const float h = 0.8660254f;
        return
        [
            (new(0, 0), Theme.gold),
            (new(0, h), Theme.worldColors[0]),
            (new(0, -h), Theme.worldColors[1]),
            (new(0.75f, h / 2), Theme.worldColors[2]),
            (new(0.75f, -h / 2), Theme.worldColors[3]),
            (new(-0.75f, h / 2), Theme.secondary),
            (new(-0.75f, -h / 2), Theme.primary),
        ];
    }

    /// <summary>A square picture of the flower, <paramref name="size"/> pixels a side, clear around it.</summary>
    public static PixelBuffer Paint(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least 8 pixels a side");
        var tiles = Tiles();
        // The flower is 2.5 tile widths across and 3 tile heights (2.6 widths) tall; a little margin stays clear.
        var width = size * 0.96f / (3 * 0.8660254f);
        var inradius = width * 0.8660254f / 2;
        // The gap between tiles, as on the home screen (a twentieth of a tile), never under a pixel.
        var gap = MathF.Max(1f, width / 20);
        var tileInradius = inradius - gap / 2;
        var bevel = MathF.Max(1f, width * 6 / 160);
        return DistanceField.Paint(size, size, p =>
        {
            var best = float.MaxValue;
            var local = Vector2.Zero;
            var color = Color.clear;
            foreach (var (centre, c) in tiles)
            {
                var q = p - centre * width;
                var d = DistanceField.Hexagon(q, tileInradius);
                if (d < best)
                {
                    best = d;
                    local = q;
                    color = c;
                }
            }
            var cover = DistanceField.Coverage(best);
            if (cover <= 0) return Color.clear;
            // Lighter at the top, darker at the bottom, and a rim lit on the side facing the light.
            var shaded = DistanceField.Shade(color, 0.18f * 0.5f * Math.Clamp(local.Y / tileInradius, -1, 1));
            var rim = 1 - Math.Clamp(-best / bevel, 0, 1);
            var n = local.LengthSquared() > 0 ? Vector2.Normalize(local) : Vector2.Zero;
            shaded = DistanceField.Shade(shaded, 0.35f * rim * rim * Vector2.Dot(n, DistanceField.Light));
            return shaded with { a = shaded.a * cover };
        });
    }
}
