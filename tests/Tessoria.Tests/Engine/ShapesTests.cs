/*
 * Draws sprites through Shapes and inspects their pixels. The hexagon is compared pixel by pixel
 * with the hit test of an Image that shows it, and the other tests sample chosen rows, columns and
 * corners for shading, borders and fading. Colours that went through shading or blending are
 * compared with a tolerance by ColorComparer, while caching is checked by object identity. Pixel
 * rows count downwards from the top, whereas hit-test coordinates have y pointing up from the
 * centre.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class ShapesTests
{
    [Theory]
    [InlineData(20)]
    [InlineData(64)]
    [InlineData(121)]
    public void A_hexagon_sprite_covers_exactly_what_its_hit_test_accepts(int width)
    {
        new HeadlessHost();
        var sprite = Shapes.Hexagon(width);
        // A flat-top hexagon is sqrt(3)/2 times as high as it is wide: width 64 gives 55.43,
        // rounded to 55, and width 121 gives 104.79, rounded to 105.
        Assert.Equal((int)MathF.Round(width * MathF.Sqrt(3) / 2), sprite.height);
        Assert.Equal(HitShape.FlatTopHexagon, sprite.shape);
        var go = new GameObject("hex");
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        // The image takes the sprite's own size, so one local unit is one pixel and the
        // coordinates below can go straight into the hit test.
        image.SetNativeSize();
        var pixels = sprite.Pixels;
        int inside = 0, outside = 0;
        for (var y = 0; y < sprite.height; y++)
            for (var x = 0; x < sprite.width; x++)
            {
                var a = pixels.Get(x, y).a;
                // Local coordinates of the pixel centre: origin at the centre, y up.
                var local = new Vector2(x + 0.5f - sprite.width / 2f, sprite.height / 2f - (y + 0.5f));
                // Opaque pixels are checked right up to the outline, clear ones just away from it.
                // Partly transparent pixels are counted in neither group.
                if (a >= 0.999f) { Assert.True(Hits(image, local), "opaque pixel " + x + "," + y + " is outside the hit shape"); inside++; }
                if (a <= 0.001f && !NearEdge(image, local)) { Assert.False(Hits(image, local), "clear pixel " + x + "," + y + " is inside the hit shape"); outside++; }
            }
        // About three quarters of the box is hexagon; the rest, the four corners, is clear.
        var total = (float)(sprite.width * sprite.height);
        // The ranges also catch a sprite that is mostly half transparent, which would slip past
        // both checks in the loop.
        Assert.InRange(inside / total, 0.55f, 0.8f);
        Assert.InRange(outside / total, 0.05f, 0.3f);
        Assert.Equal(Color.white, pixels.Get(sprite.width / 2, sprite.height / 2));
    }

    private static bool Hits(Image image, Vector2 local) => image.HitTestLocal(local);

    /// <summary>Within a pixel and a half of the hit outline, where anti-aliasing and rounding may disagree.</summary>
    private static bool NearEdge(Image image, Vector2 local)
    {
        var hit = Hits(image, local);
        // Samples a 5 by 5 grid around the point. Steps of 0.75 are exact in binary, so both loops
        // do reach 1.5.
        for (var dy = -1.5f; dy <= 1.5f; dy += 0.75f)
            for (var dx = -1.5f; dx <= 1.5f; dx += 0.75f)
                if (Hits(image, local + new Vector2(dx, dy)) != hit) return true;
        return false;
    }

    [Fact]
    public void Hexagon_options_shade_the_fill_and_ring_it_with_the_outline()
    {
        var fill = Color.Hex("#3080C0");
        var outline = Color.Hex("#FF0000");
        var plain = Shapes.Hexagon(80, fill).Pixels;
        var graded = Shapes.Hexagon(80, fill, gradient: 0.5f).Pixels;
        var bevelled = Shapes.Hexagon(80, fill, bevel: 8).Pixels;
        var ringed = Shapes.Hexagon(80, fill, outline: 4, outlineColor: outline).Pixels;
        // At width 80 the sprite is 69 high, so rows 8 and Height - 9 = 60 both lie eight rows in
        // from their edge and can be compared as mirror images.
        int cx = 40, cy = plain.Height / 2;

        Assert.Equal(fill, plain.Get(cx, cy), ColorComparer.Instance);
        Assert.Equal(plain.Get(cx, 8), plain.Get(cx, plain.Height - 9), ColorComparer.Instance);
        Assert.True(Brightness(graded.Get(cx, 8)) > Brightness(graded.Get(cx, graded.Height - 9)) + 0.1f, "a gradient lightens the top");
        Assert.True(Brightness(bevelled.Get(cx, 1)) > Brightness(bevelled.Get(cx, bevelled.Height - 2)) + 0.1f, "a bevel lights the top rim");
        Assert.Equal(fill, bevelled.Get(cx, cy), ColorComparer.Instance);
        // Row 2 lies within the 4 pixel outline and row 10 well past it, so neither sample touches
        // the blended boundary.
        Assert.Equal(outline, ringed.Get(cx, 2), ColorComparer.Instance);
        Assert.Equal(fill, ringed.Get(cx, 10), ColorComparer.Instance);
    }

    private static float Brightness(Color c) => (c.r + c.g + c.b) / 3;

    [Fact]
    public void Sprites_are_cached_by_their_parameters()
    {
        Assert.Same(Shapes.Hexagon(50, bevel: 3), Shapes.Hexagon(50, bevel: 3));
        Assert.NotSame(Shapes.Hexagon(50, bevel: 3), Shapes.Hexagon(50, bevel: 4));
        // The two colours differ by 1/255 in blue, which is less than ColorComparer's tolerance;
        // the cache must still tell them apart.
        Assert.NotSame(Shapes.Hexagon(50, Color.Hex("#102030")), Shapes.Hexagon(50, Color.Hex("#102031")));
    }

    [Theory]
    [InlineData(120, 60, 20, 0)]
    [InlineData(120, 60, 30, 3)]
    [InlineData(40, 40, 6, 2)]
    public void A_rounded_rectangle_has_clear_corners_and_a_border_that_keeps_them(int w, int h, float radius, float outline)
    {
        var sprite = Shapes.RoundedRect(w, h, radius, outline: outline, outlineColor: Color.black);
        // The border must take in the corner and its outline but cannot pass half the shorter
        // side. For 120 by 60 with radius 30 and outline 3 both limits are 30, so the border has
        // to be exactly 30.
        Assert.InRange(sprite.border, MathF.Min(radius + outline, MathF.Min(w, h) / 2f), MathF.Min(w, h) / 2f);
        var p = sprite.Pixels;
        Assert.Equal(0, p.Get(0, 0).a);
        Assert.Equal(0, p.Get(w - 1, h - 1).a);
        Assert.Equal(Color.white, p.Get(w / 2, h / 2));
        // Straight edges are opaque away from the corners.
        Assert.Equal(1, p.Get(w / 2, 0).a, 2);
        Assert.Equal(1, p.Get(0, h / 2).a, 2);
        // Everything a sliced image stretches is a plain repeat of one row and one column.
        var b = (int)MathF.Ceiling(sprite.border);
        // Row 1 and column 1 are used because they cross the outline or the edge, where a corner
        // reaching past the border would show. With a border of 30 in a height of 60 the column
        // loop has nothing to check.
        for (var x = b; x < w - b; x++) Assert.Equal(p.Get(b, 1), p.Get(x, 1));
        for (var y = b; y < h - b; y++) Assert.Equal(p.Get(1, b), p.Get(1, y));
    }

    [Theory]
    [InlineData("shadow")]
    [InlineData("glow")]
    [InlineData("hexagon glow")]
    public void Soft_shapes_fade_smoothly_from_the_middle_to_nothing_at_the_edge(string kind)
    {
        var sprite = kind switch
        {
            "shadow" => Shapes.Shadow(100, 60, 10, 12),
            "glow" => Shapes.Glow(80),
            _ => Shapes.HexagonGlow(100, 12),
        };
        var p = sprite.Pixels;
        var y = sprite.height / 2;
        var last = 1f;
        Assert.Equal(1, p.Get(sprite.width / 2, y).a, 1);
        // Walks from the centre to the right edge along the middle row. Alpha may rise by 0.005 at
        // most, to allow for rounding, and must drop by less than 0.2 per pixel.
        for (var x = sprite.width / 2; x < sprite.width; x++)
        {
            var a = p.Get(x, y).a;
            Assert.True(a <= last + 0.005f, kind + " gets brighter outwards at x=" + x);
            Assert.True(last - a < 0.2f, kind + " has a hard step at x=" + x);
            last = a;
        }
        // After the loop this holds the alpha of the rightmost pixel.
        Assert.True(last < 0.02f, kind + " still shows at its edge: " + last);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public static readonly ColorComparer Instance = new();

        public bool Equals(Color x, Color y) => MathF.Abs(x.r - y.r) < 0.01f && MathF.Abs(x.g - y.g) < 0.01f && MathF.Abs(x.b - y.b) < 0.01f && MathF.Abs(x.a - y.a) < 0.01f;

        /// <summary>
        /// Colours that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
