/*
 * Measures one string at a size and at twice that size, in normal and bold, and expects both width
 * and height to double.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class FontsTests
{
    [Theory]
    [InlineData(12f, 24f)]
    [InlineData(16.5f, 33f)]
    [InlineData(300f, 600f)]
    [InlineData(500f, 1000f)]
    public void Text_measures_in_proportion_to_its_size_beyond_the_largest_glyph_size(float size, float twice)
    {
        var measurer = Fonts.TryMeasurer();
        Assert.True(measurer != null, "no TTF font on this machine (fonts-dejavu-core provides one)");
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            var small = measurer!.Measure("Niveau réussi", size, style);
            var large = measurer.Measure("Niveau réussi", twice, style);
            // Comparing ratios keeps the test independent of which font the machine has; 1.9 to
            // 2.1 allows 5% either way.
            Assert.InRange(large.X / small.X, 1.9f, 2.1f);
            Assert.InRange(large.Y / small.Y, 1.9f, 2.1f);
        }
    }
}
