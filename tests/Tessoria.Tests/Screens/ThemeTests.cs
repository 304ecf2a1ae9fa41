/*
 * Samples the alpha of the round button's texture at its border, near its rim and at its centre,
 * so that a disc cut off by the texture's edge or shrunk too far inside it fails.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;

namespace Tessoria.Tests.Screens;

public sealed class ThemeTests
{
    [Fact]
    public void The_round_button_disc_fades_out_inside_its_texture_so_no_edge_cuts_it()
    {
        new HeadlessHost();
        var pixels = Theme.Circle.Pixels;
        var (w, h) = (pixels.Width, pixels.Height);
        Assert.Equal(Theme.CIRCLE_SIZE, w);

        // The outermost rows and columns; corners appear twice, which does no harm.
        var edge = Enumerable.Range(0, w).SelectMany(x => new[] { (x, 0), (x, h - 1) })
            .Concat(Enumerable.Range(0, h).SelectMany(y => new[] { (0, y), (w - 1, y) }));
        // Exactly zero is required, as even faint alpha here would draw a straight edge.
        Assert.All(edge, p => Assert.Equal(0f, pixels.Get(p.Item1, p.Item2).a));

        // The disc still reaches the rim on every side, and is solid in the middle.
        Assert.All(new[] { (Theme.CIRCLE_RIM, h / 2), (w - 1 - Theme.CIRCLE_RIM, h / 2), (w / 2, Theme.CIRCLE_RIM), (w / 2, h - 1 - Theme.CIRCLE_RIM) },
            p => Assert.True(pixels.Get(p.Item1, p.Item2).a > 0.5f, "disc missing at " + p));
        Assert.Equal(1f, pixels.Get(w / 2, h / 2).a);
        Assert.Equal(HitShape.Ellipse, Theme.Circle.shape);
    }
}
