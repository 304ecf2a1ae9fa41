/*
 * Checks that the piece palette in TileArt stays readable, using only colour arithmetic and no
 * game scene. Each hex colour goes through Simulate, which makes its channels linear and applies a
 * sight matrix, then through Lab, and Distance compares the results. One test repeats this for
 * each matrix in Sights over the first sixteen colours; the other compares lightness alone between
 * neighbours in the palette.
 */
using Tessoria.Engine.Rendering;
using Tessoria.Game.Puzzle;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// The piece colours seen as players with full colour sight and with each kind of dichromacy see them:
/// every colour is moved through the full-severity simulation of that kind (Machado, Oliveira and Fernandes
/// 2009, in linear light) and compared with the others in CIELAB.
/// </summary>
public sealed class PieceColourTests
{
    /// <summary>Colours this far apart (CIE 1976 ΔE) are told apart at a glance on a small tile.</summary>
    private const double APART = 15;

    private const int AT_LEAST = 16;

    /// <summary>
    /// Each matrix is 3x3, stored row by row, and acts on linear red, green and blue. The identity
    /// matrix stands for full colour sight, so all cases share one path.
    /// </summary>
    public static TheoryData<string, double[]> Sights => new()
    {
        { "full colour sight", new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 } },
        { "protanopia", new[] { 0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998 } },
        { "deuteranopia", new[] { 0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881 } },
        { "tritanopia", new[] { 1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900 } },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void Sixteen_piece_colours_stay_apart(string sight, double[] matrix)
    {
        // Take returns a shorter list without complaint, so the length is checked first; otherwise
        // a small palette would pass with fewer comparisons.
        Assert.True(TileArt.PIECE_COLORS.Length >= AT_LEAST, "only " + TileArt.PIECE_COLORS.Length + " piece colours");
        var seen = TileArt.PIECE_COLORS.Take(AT_LEAST).Select(hex => (hex, lab: Lab(Simulate(Color.Hex(hex), matrix)))).ToList();
        // Starting j after i visits each pair once and never compares a colour with itself: 16
        // colours give 120 pairs.
        for (var i = 0; i < seen.Count; i++)
            for (var j = i + 1; j < seen.Count; j++)
            {
                var d = Distance(seen[i].lab, seen[j].lab);
                Assert.True(d >= APART, "with " + sight + " " + seen[i].hex + " and " + seen[j].hex + " are only " + d.ToString("0.0") + " apart");
            }
    }

    [Fact]
    public void Pieces_next_to_each_other_in_id_order_differ_in_lightness()
    {
        // Index 0 of the Lab result is lightness. The whole palette is read here, not just the
        // first sixteen.
        var lightness = TileArt.PIECE_COLORS.Select(hex => Lab(Simulate(Color.Hex(hex), new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 }))[0]).ToList();
        for (var i = 1; i < lightness.Count; i++)
            Assert.True(Math.Abs(lightness[i] - lightness[i - 1]) >= APART,
                TileArt.PIECE_COLORS[i - 1] + " and " + TileArt.PIECE_COLORS[i] + " have almost the same lightness");
    }

    private static double[] Simulate(Color c, double[] m)
    {
        var rgb = new[] { Linear(c.r), Linear(c.g), Linear(c.b) };
        var result = new double[3];
        // Negative coefficients can push a channel out of range, so it is clamped: pure blue under
        // protanopia gives red -0.204868, which becomes 0.
        for (var row = 0; row < 3; row++)
            result[row] = Math.Clamp(m[row * 3] * rgb[0] + m[row * 3 + 1] * rgb[1] + m[row * 3 + 2] * rgb[2], 0, 1);
        return result;
    }

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    private static double[] Lab(double[] rgb)
    {
        var x = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        var y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        var z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        // The divisors are the sums of the x and z rows above, so white (1, 1, 1) gives 1 on all
        // three axes and comes out as lightness 100 with a and b at 0.
        double fx = F(x / 0.9505), fy = F(y), fz = F(z / 1.089);
        return new[] { 116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz) };
    }

    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]) + (a[2] - b[2]) * (a[2] - b[2]));
}
