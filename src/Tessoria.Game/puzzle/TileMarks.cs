using System.Numerics;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The symbols that tell the piece colours apart without colour: one a colour of <see cref="TileArt.PIECE_COLORS"/>,
/// in the same order, each a bold white shape with a dark rim so that it reads on light and dark tiles alike.
/// A symbol is made at the very pixel size a tile's mark has on screen (when first needed, then kept), so that
/// it is drawn texel for pixel and stays sharp on the small tiles of the tray.
/// </summary>
public static class TileMarks
{
    /// <summary>The smallest and largest pixel sizes a symbol is made at.</summary>
    public const int MIN_SIZE = 8, MAX_SIZE = 72;

    /// <summary>A mark's side as a share of the tile's height.</summary>
    public const float SHARE = 0.66f;

    public static readonly string[] NAMES =
    [
        "circle", "triangle", "square", "diamond", "star", "cross", "ring", "bar",
        "plus", "triangle down", "upright bar", "two dots", "chevron", "half circle", "open square", "hourglass",
    ];

    private static readonly Func<Vector2, float>[] Shapes_ =
    [
        p => p.Length() - 0.62f,
        p => Poly(p, new(0, 0.74f), new(0.72f, -0.52f), new(-0.72f, -0.52f)),
        p => DistanceField.Box(p, new Vector2(0.56f), 0.06f),
        p => Poly(p, new(0, 0.8f), new(0.64f, 0), new(0, -0.8f), new(-0.64f, 0)),
        Star,
        p => MathF.Min(DistanceField.Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.19f), DistanceField.Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.19f)),
        p => MathF.Abs(p.Length() - 0.52f) - 0.17f,
        p => DistanceField.Box(p, new Vector2(0.74f, 0.22f), 0.06f),
        p => MathF.Min(DistanceField.Box(p, new Vector2(0.72f, 0.2f), 0.04f), DistanceField.Box(p, new Vector2(0.2f, 0.72f), 0.04f)),
        p => Poly(p, new(0.72f, 0.52f), new(0, -0.74f), new(-0.72f, 0.52f)),
        p => DistanceField.Box(p, new Vector2(0.22f, 0.74f), 0.06f),
        p => MathF.Min((p - new Vector2(-0.4f, 0)).Length() - 0.3f, (p - new Vector2(0.4f, 0)).Length() - 0.3f),
        p => MathF.Min(DistanceField.Segment(p, new(-0.62f, -0.34f), new(0, 0.34f), 0.2f), DistanceField.Segment(p, new(0, 0.34f), new(0.62f, -0.34f), 0.2f)),
        p => MathF.Max((p - new Vector2(0, -0.3f)).Length() - 0.74f, -(p.Y + 0.3f)),
        p => MathF.Abs(DistanceField.Box(p, new Vector2(0.44f), 0.02f)) - 0.16f,
        p => MathF.Min(Poly(p, new(-0.6f, 0.7f), new(0.6f, 0.7f), new(0, 0.02f)), Poly(p, new(0, -0.02f), new(0.6f, -0.7f), new(-0.6f, -0.7f))),
    ];

    public static int Count => Shapes_.Length;

    /// <summary>The symbol of a piece colour (its index in the colours; the symbols repeat as the colours do).</summary>
    public static int SymbolOf(int colourIndex) => ((colourIndex % Count) + Count) % Count;

    /// <summary>The symbol made at the whole number of pixels nearest to <paramref name="pixels"/> (within the made sizes).</summary>
    public static Sprite Sprite(int symbol, float pixels) =>
        Sprite(symbol, Math.Clamp((int)MathF.Round(float.IsFinite(pixels) ? pixels : MAX_SIZE), MIN_SIZE, MAX_SIZE));

    public static Sprite Sprite(int symbol, int size)
    {
        symbol = SymbolOf(symbol);
        var shape = Shapes_[symbol];
        var key = "mark:" + NAMES[symbol] + ":" + size;
        return Shapes.Cached(key, () => new Sprite(key, size, size, () =>
        {
            // The rim is at least a pixel and a quarter wide, so that it is seen at the smallest size.
            var k = size / 2f;
            var rim = MathF.Max(1.25f, size / 16f);
            return DistanceField.Paint(size, size, p =>
            {
                // The shape fills the square less the rim.
                var d = shape(p / (k - rim)) * (k - rim);
                var cover = DistanceField.Coverage(d - rim);
                if (cover <= 0) return Color.clear;
                return Color.Lerp(new Color(0.08f, 0.08f, 0.12f), Color.white, DistanceField.Coverage(d)).WithAlpha(cover);
            });
        }));
    }

    private static float Poly(Vector2 p, params Vector2[] v) => DistanceField.Polygon(p, v);

    private static float Star(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.86f : 0.4f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return DistanceField.Polygon(p, v);
    }
}
