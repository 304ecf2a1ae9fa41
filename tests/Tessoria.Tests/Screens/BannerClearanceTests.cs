/*
 * Checks that banners, whether from the ad network or a house ad, leave the buttons of a screen
 * uncovered and on screen. A local server fills the ad requests; each test opens a scene at a
 * chosen size, shows a banner, takes its rectangle in screen pixels and passes it to AssertClear,
 * which compares it with the buttons then showing. The game has to exist before a banner is
 * requested, since its host steps the frames in which the ad loads and is drawn. The last test
 * follows one banner through arrival, resize and removal.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Engine.Web;
using Tessoria.Game;

namespace Tessoria.Tests.Screens;

/// <summary>A small ad network on 127.0.0.1 that fills every banner.</summary>
public sealed class BannerNetwork : IDisposable
{
    private const string Creative =
        "{\"title\":\"Hex Rush\",\"text\":\"Race the clock\",\"background\":\"#1E6FD9\",\"foreground\":\"#FFFFFF\",\"image\":\"\",\"click\":\"https://example.com/hexrush\"}";

    /// <summary>
    /// One server serves the whole class through the fixture and gives the same creative to each
    /// request for /ad, so a load does not depend on an outside network.
    /// </summary>
    internal readonly LocalHttpServer server = LocalHttpServer.Start(app => app.MapGet("/ad", () => Results.Text(Creative, "application/json")));

    public void Dispose() => server.Dispose();
}

/// <summary>A banner ad shown over a screen never covers a control the player needs.</summary>
public sealed class BannerClearanceTests(BannerNetwork network) : IClassFixture<BannerNetwork>, IDisposable
{
    /// <summary>
    /// Created inside each test because the window size differs by case; it is still null in
    /// Dispose if a test fails before creating it.
    /// </summary>
    private GameUnderTest? game;
    private IBannerView? banner;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Six scenes with five bottom sizes and one top size each give 36 cases.
    /// </summary>
    public static TheoryData<int, int, int, AdPosition> ScreensSizesAndEdges()
    {
        var data = new TheoryData<int, int, int, AdPosition>();
        foreach (var scene in new[] { GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.GAME, GameSetup.SHOP, GameSetup.DAILY })
        {
            foreach (var (w, h) in new[] { (540, 960), (400, 700), (1280, 720), (720, 1560), (1080, 2400) })
                data.Add(scene, w, h, AdPosition.Bottom);
            data.Add(scene, 540, 960, AdPosition.Top);
        }
        return data;
    }

    private RectF ShowBanner(AdPosition position)
    {
        // The address is static and has to point at the fixture's server before the banner asks
        // for an ad.
        AdsSdk.networkAddress = network.server.Url("");
        AdsSdk.Current.Initialize("app-1");
        banner = AdsSdk.Current.CreateBanner("b", AdSize.Banner, position);
        var loaded = false;
        banner.OnAdLoaded += (_, _) => loaded = true;
        banner.LoadAd(new AdRequest.Builder().Build());
        // The reply comes over HTTP, so frames are stepped until the callback sets the flag. The
        // assertion after it names the cause if the wait ends without an ad.
        NetPump.StepUntil(game!.host, () => loaded);
        Assert.True(loaded, "the banner did not load");
        // Lets the scene rearrange itself around the banner before its rectangle is read.
        game.host.Run(0.2f);
        return BannerRect();
    }

    /// <summary>
    /// Reads the last drawn frame, so at least one frame must run after a load or a resize. Single
    /// also fails the test when the banner is drawn twice or not at all.
    /// </summary>
    private RectF BannerRect() => game!.host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "AdBanner").Dest;

    /// <summary>The screen rectangles of the scene's buttons that show (those of pages scrolled away are clipped).</summary>
    private static List<(string name, RectF rect)> Buttons()
    {
        // World rectangles go through the camera so that they share the strip's pixel units. A
        // button inside a mask counts when its centre is within the mask, so one that is only
        // slightly scrolled out must still be clear.
        var camera = Camera.main!;
        return SceneManager.activeScene.GetRootGameObjects()
            .SelectMany(g => g.GetComponentsInChildren<Button>())
            .Where(b => b.GetComponentInParent<RectMask>() is not { } mask || mask.transform.worldRect.Contains(b.transform.worldRect.Center))
            .Select(b => (b.name, camera.WorldToScreenRect(b.transform.worldRect)))
            .ToList();
    }

    /// <summary>
    /// Rectangles must intrude by more than half a pixel on both axes, which lets rounded edges
    /// touch. With a strip starting at y 910, a button ending at 910.4 passes (910 is not below
    /// 909.9), while one ending at 911 overlaps.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static void AssertClear(RectF strip, int width, int height, string where)
    {
        var buttons = Buttons();
        // Without this check a scene that yields no buttons would pass the loop untested.
        Assert.NotEmpty(buttons);
        foreach (var (name, r) in buttons)
        {
            Assert.False(Overlap(r, strip), name + " of " + where + " lies under the banner " + strip + ": " + r);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, name + " of " + where + " reaches off the screen: " + r);
        }
    }

    [Theory]
    [MemberData(nameof(ScreensSizesAndEdges))]
    public void No_button_lies_under_a_banner(int scene, int width, int height, AdPosition position)
    {
        game = new GameUnderTest(width, height);
        game.Open(scene);
        var strip = ShowBanner(position);
        // Y grows downwards: a bottom banner must end at the screen height, 960 on a 540x960
        // screen, and a top one must start at 0.
        Assert.Equal(position == AdPosition.Bottom ? height : 0, position == AdPosition.Bottom ? strip.YMax : strip.Y, 0.5f);
        AssertClear(strip, width, height, "scene " + scene + " at " + width + "x" + height);
    }

    [Theory]
    [InlineData(GameSetup.HOME, 720, 1280)]
    [InlineData(GameSetup.WORLD_SELECT, 720, 1280)]
    [InlineData(GameSetup.WORLD_SELECT, 1080, 2400)]
    [InlineData(GameSetup.LEVEL_SELECT, 540, 960)]
    public void No_button_lies_under_a_house_banner(int scene, int width, int height)
    {
        game = new GameUnderTest(width, height);
        game.Open(scene);
        // The banner shows once its page has loaded: a stand-in engine loads it at once.
        using var pages = new StandInWebEngine();
        var house = HouseAdsOverlay.Build("http://127.0.0.1:9/");
        game.host.Step();
        house.mostrarBanner(0);
        game.host.Run(0.2f);
        var strip = ((WebView)house.webViewBanner!).screenRect;
        Assert.Equal(height, strip.YMax, 0.5f);
        // The height reserved at the bottom edge has to match the banner itself, and further down
        // it must return to 0 once the banner is hidden.
        Assert.Equal(strip.Height, ScreenEdgeStrip.Bottom, 0.5f);
        AssertClear(strip, width, height, "scene " + scene + " at " + width + "x" + height + " with a house banner");

        house.ocultarBanner();
        game.host.Step();
        Assert.Equal(0, ScreenEdgeStrip.Bottom);
    }

    [Fact]
    public void The_screen_makes_room_for_a_banner_when_it_arrives_follows_a_resize_and_takes_the_room_back_when_it_goes()
    {
        game = new GameUnderTest(540, 960);
        game.Open(GameSetup.HOME);
        game.host.Run(0.2f);
        var settings = game.Find("Design/Buttons/Settings");
        var before = game.host.ScreenPointOf(settings);

        AssertClear(ShowBanner(AdPosition.Bottom), 540, 960, "the home screen");
        // A smaller Y is higher on the screen; asking for more than 20 pixels rules out a mere
        // rounding shift.
        Assert.True(game.host.ScreenPointOf(settings).Y < before.Y - 20, "the settings button did not move up");

        game.host.Resize(1280, 720);
        game.host.Run(0.2f);
        AssertClear(BannerRect(), 1280, 720, "the home screen after a resize");

        banner!.Destroy();
        // The size goes back to 540x960 because the position saved at the start can only be
        // compared at that size.
        game.host.Resize(540, 960);
        game.host.Run(0.2f);
        Assert.DoesNotContain(game.host.LastFrame, c => c.Owner?.name == "AdBanner");
        var after = game.host.ScreenPointOf(settings);
        Assert.Equal(before.X, after.X, 0.5f);
        Assert.Equal(before.Y, after.Y, 0.5f);

        // With the banner shown, a button takes presses where it is drawn.
        ShowBanner(AdPosition.Bottom);
        // The word must be absent first, or finding it after the click would prove nothing.
        Assert.DoesNotContain("Settings", game.Texts);
        game.Click(settings);
        game.host.Run(0.5f);
        Assert.Contains("Settings", game.Texts);
    }
}
