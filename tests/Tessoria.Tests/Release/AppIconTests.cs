/*
 * Checks the painted app icon pixel by pixel, and that the running game hands the same picture to
 * the window system. The painting tests call AppIcon.Paint and work out sample points from the
 * tile width, which follows from the icon's size. The window test starts the real game, reads the
 * _NET_WM_ICON property with xprop and compares a few pixels with a fresh painting.
 */
using System.Numerics;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Release;

/// <summary>
/// Sharing the collection with the window tests keeps xUnit from running them in parallel with
/// these.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_the_flower_of_seven_tiles_with_the_gold_one_in_the_middle(int size)
    {
        var icon = AppIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        var c = size / 2;
        Assert.True(PngImage.Distance(icon.Get(c, c), Theme.gold) < 0.1f, "the middle is " + icon.Get(c, c));
        Assert.Equal(1f, icon.Get(c, c).a);
        // The corners lie outside the flower.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0f, icon.Get(x, y).a);
        // The six tiles around it, in the home screen's colours: the world colours above, below and to the right.
        var w = size * 0.96f / (3 * 0.8660254f);
        (Vector2 at, Color color)[] petals =
        [
            (new(0, -0.866f * w), Theme.worldColors[0]), (new(0, 0.866f * w), Theme.worldColors[1]),
            (new(0.75f * w, -0.433f * w), Theme.worldColors[2]), (new(0.75f * w, 0.433f * w), Theme.worldColors[3]),
            (new(-0.75f * w, -0.433f * w), Theme.secondary), (new(-0.75f * w, 0.433f * w), Theme.primary),
        ];
        // Offsets run from the middle with y growing downwards. At 512 px w is about 189, so the
        // tile above is sampled 0.866 * 189 pixels up, cut to 163.
        foreach (var (at, color) in petals)
        {
            var pixel = icon.Get(c + (int)at.X, c + (int)at.Y);
            Assert.True(PngImage.Distance(pixel, color) < 0.1f, "at " + at + " the icon is " + pixel + ", not " + color);
        }
    }

    [Fact]
    public void Neighbouring_tiles_are_parted_by_a_clear_gap()
    {
        var icon = AppIcon.Paint(256);
        // Three tiles, each 0.866 of its width high, fill 96 % of the icon's height: 245.76 /
        // 2.598 gives about 94.6. Half the distance between two centres is then 41 pixels, so the
        // sample is at (128, 87).
        var w = 256 * 0.96f / (3 * 0.8660254f);
        // Halfway between the middle tile and the one above it.
        var gap = icon.Get(128, 128 - (int)MathF.Round(0.433f * w));
        Assert.True(gap.a < 0.5f, "the gap is " + gap);
    }

    [Fact]
    public void An_icon_too_small_to_draw_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Paint(4));

    [WindowFact(NeedsXprop = true)]
    public void The_window_shows_the_icon()
    {
        using var game = GameProcess.StartWithScript(["wait 200", "quit"], "--window", "540x960");
        // The window must exist before it can be looked up; the script's wait keeps the game open
        // while xprop reads.
        Assert.True(game.WaitForLine("first frame drawn"), game.Output);
        var window = Xdotool.WindowOf(game);
        var info = ChildProcess.Program(XDisplay.FindOnPath("xprop")!, ["-len", "1000000", "-notype", "-id", window, "32c", "_NET_WM_ICON"], XDisplay.Get());
        using var xprop = System.Diagnostics.Process.Start(info)!;
        // Read to the end before waiting, since xprop would block on a full pipe and never exit.
        var text = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        Assert.Equal(0, game.WaitForExit());
        // "_NET_WM_ICON = width, height, ARGB pixels row by row".
        var values = text[(text.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal((uint)AppIcon.WINDOW_SIZE, values[0]);
        Assert.Equal((uint)AppIcon.WINDOW_SIZE, values[1]);
        var expected = AppIcon.Paint(AppIcon.WINDOW_SIZE);
        const int s = AppIcon.WINDOW_SIZE;
        // The middle tile, the tile above it and a clear corner.
        foreach (var (x, y) in new[] { (s / 2, s / 2), (s / 2, s / 6), (0, 0) })
        {
            // Two size values come first, so pixel (0, 0) is at index 2 and each row adds s.
            var argb = values[2 + y * s + x];
            var e = expected.Get(x, y);
            // The cast keeps the lowest byte after the shift: 0xFF112233 >> 16 is 0xFF11, which
            // becomes 0x11.
            Assert.Equal((byte)MathF.Round(e.a * 255), (byte)(argb >> 24));
            Assert.Equal((byte)MathF.Round(e.r * 255), (byte)(argb >> 16));
            Assert.Equal((byte)MathF.Round(e.g * 255), (byte)(argb >> 8));
        }
    }
}
