/*
 * Checks the icon sprites that the Icons factories make for a given pixel size. One test compares
 * references to prove the cache; the others read the pixels back, to check margin, colour and
 * amount of ink for each entry of IconCases, and to compare pairs of icons as mirror images.
 */
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;

namespace Tessoria.Tests.Screens;

public sealed class IconsTests
{
    /// <summary>
    /// The lambdas settle the muted argument of Speaker and MusicNote, so both variants fit
    /// Func&lt;int, Sprite&gt; and go through the same checks.
    /// </summary>
    public static TheoryData<string, Func<int, Sprite>> IconCases => new()
    {
        { "play", Icons.Play }, { "pause", Icons.Pause }, { "replay", Icons.Replay }, { "back", Icons.Back },
        { "chevron left", Icons.ChevronLeft }, { "chevron right", Icons.ChevronRight }, { "lock", Icons.Lock },
        { "star", Icons.Star }, { "check", Icons.Check }, { "close", Icons.Close }, { "speaker", s => Icons.Speaker(s) },
        { "speaker muted", s => Icons.Speaker(s, muted: true) }, { "music", s => Icons.MusicNote(s) },
        { "music muted", s => Icons.MusicNote(s, muted: true) }, { "lightbulb", Icons.Lightbulb }, { "gift", Icons.Gift },
    };

    [Fact]
    public void Icons_are_cached_by_name_size_and_variant()
    {
        Assert.Same(Icons.Star(32), Icons.Star(32));
        Assert.NotSame(Icons.Star(32), Icons.Star(33));
        Assert.NotSame(Icons.Speaker(32), Icons.Speaker(32, muted: true));
    }

    [Theory]
    [MemberData(nameof(IconCases))]
    public void An_icon_is_white_ink_inside_a_clear_margin(string name, Func<int, Sprite> make)
    {
        var sprite = make(48);
        Assert.Equal((48, 48), (sprite.width, sprite.height));
        var pixels = sprite.Pixels;
        var ink = 0;
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 48; x++)
            {
                var c = pixels.Get(x, y);
                if (x == 0 || y == 0 || x == 47 || y == 47) Assert.True(c.a == 0, name + " touches the edge at " + x + "," + y);
                if (c.a > 0) Assert.True(c.r == 1 && c.g == 1 && c.b == 1, name + " has a tinted pixel at " + x + "," + y);
                if (c.a > 0.5f) ink++;
            }
        // Of 2304 pixels, between 115 and 1536 must be more than half opaque, which rules out a
        // blank sprite and a solid block.
        Assert.InRange(ink, 48 * 48 / 20, 48 * 48 * 2 / 3);
    }

    [Theory]
    [InlineData("chevrons")]
    [InlineData("play and back")]
    public void Mirrored_icons_are_mirror_images(string pair)
    {
        var (a, b, mirrored) = pair == "chevrons"
            ? (Icons.ChevronLeft(40), Icons.ChevronRight(40), true)
            : (Icons.Play(40), Icons.Back(40), false);
        var same = 0;
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 40; x++)
                if (MathF.Abs(a.Pixels.Get(x, y).a - b.Pixels.Get(39 - x, y).a) < 0.01f) same++;
        // Clear pixels match too, so even unlike icons agree in many places. Play against back
        // must stay below 95 % of 1600, which is 1520; this shows that the comparison can fail.
        if (mirrored) Assert.Equal(40 * 40, same);
        else Assert.True(same < 40 * 40 * 0.95f, "different icons must not be mirror images of each other");
    }
}
