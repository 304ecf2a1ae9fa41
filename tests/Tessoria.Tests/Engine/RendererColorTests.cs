/*
 * Checks that ToXna clamps a straight colour to 0..1, multiplies red, green and blue by alpha, and
 * rounds to bytes.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class RendererColorTests
{
    /// <summary>
    /// In the fourth row, red is 0.2 * 0.25 * 255 = 12.75, which gives 13. In the last, alpha is
    /// clamped to 1 before multiplying, so blue is 127.5 and becomes 128, not 191.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 255, 0, 0, 255)]
    [InlineData(1f, 0f, 0f, 0.5f, 128, 0, 0, 128)]
    [InlineData(1f, 1f, 1f, 0f, 0, 0, 0, 0)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.25f, 13, 26, 38, 64)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    public void Straight_colours_become_premultiplied_for_the_blend_state(float r, float g, float b, float a, int pr, int pg, int pb, int pa)
    {
        var x = SpriteBatchRenderer.ToXna(new Color(r, g, b, a));
        Assert.Equal((pr, pg, pb, pa), (x.R, x.G, x.B, x.A));
    }
}
