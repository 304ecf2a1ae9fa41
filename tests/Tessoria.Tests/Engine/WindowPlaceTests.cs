using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Engine;

public sealed class WindowPlaceTests
{
    [Theory]
    [InlineData(1280, 1400, 540, 960)]   // fits: the size asked
    [InlineData(3840, 2160, 540, 960)]   // a large screen does not make the window larger
    [InlineData(1920, 1130, 540, 960)]   // 960 is exactly 85 % of 1129.4: just fits
    [InlineData(1366, 768, 367, 652)]    // a laptop: 85 % of the height, 9:16
    [InlineData(1366, 728, 348, 618)]    // the same with a panel taking 40 pixels
    [InlineData(400, 1400, 340, 604)]    // a narrow display: the width limits
    [InlineData(0, 0, 540, 960)]         // a display that tells no size: the size asked
    public void A_window_opens_in_the_shape_asked_within_85_percent_of_the_usable_height(int usableW, int usableH, int w, int h)
    {
        Assert.Equal((w, h), WindowPlace.Fit(usableW, usableH, 540, 960));
    }

    public static TheoryData<string, WindowPlace?> Places => new()
    {
        { "100,50,400,700", new WindowPlace(100, 50, 400, 700) },            // on the first display
        { "1300,10,400,700", new WindowPlace(1300, 10, 400, 700) },          // on the second display, right of the first
        { "1200,10,400,700", new WindowPlace(1200, 10, 400, 700) },          // across both: its top lies on the first, wide enough
        { "1240,10,400,700", new WindowPlace(1240, 10, 400, 700) },          // top-left on the first, most of it on the second
        { "-300,10,400,700", null },                                         // only 100 pixels of it on a display
        { "100,-40,400,700", null },                                         // its top above every display: the title bar is out of reach
        { "100,1350,400,700", null },                                        // only 50 rows on the display
        { "5000,5000,400,700", null },                                       // a display that is gone
        { "100,50,400,3000", new WindowPlace(100, 50, 400, 1400) },          // taller than the display: cut to it
        { "10,10,100,40", new WindowPlace(10, 10, 100, 40) },                // a small window wholly on a display
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_restored_only_where_a_display_shows_it(string stored, WindowPlace? expected)
    {
        // Two displays side by side, the second lower and smaller.
        WindowPlace[] displays = [new(0, 0, 1280, 1400), new(1280, 0, 1024, 768)];
        Assert.True(WindowPlace.TryParse(stored, out var place));
        Assert.Equal(expected, WindowPlace.Restorable(place, displays));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("1,2,3", false)]
    [InlineData("1,2,3,4,5", false)]
    [InlineData("a,2,3,4", false)]
    [InlineData("1,2,0,4", false)]
    [InlineData("1,2,3,-4", false)]
    [InlineData("1,2,70000,4", false)]
    [InlineData("99999999,2,3,4", false)]
    [InlineData(" 1,2,3,4", false)]
    [InlineData("1.5,2,3,4", false)]
    [InlineData("-10,-20,300,400", true)]
    public void A_stored_place_reads_back_only_in_its_own_form(string text, bool reads)
    {
        Assert.Equal(reads, WindowPlace.TryParse(text, out var place));
        if (reads) Assert.Equal(text, place.ToString());
    }
}
