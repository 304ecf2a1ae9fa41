/*
 * Checks how the fitting camera divides a window between a design area and the covers that hide
 * whatever lies outside it. The tests build a ScreenRig on a HeadlessHost of a given window size,
 * step a frame, then compare the camera's size, the fitted areas and the cover bars with values
 * worked out by hand. Resizes go through the same host and take effect in its next step. Lengths
 * appear in two scales: virtual pixels, and world units in which fit.width and fit.height are half
 * extents, so a factor of 200 converts them (3.6 becomes 720).
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI.Fitting;

namespace Tessoria.Tests.Screens.Fitting;

public sealed class FittingCameraTests
{
    /// <summary>
    /// Portrait relies on the default limits of ScreenRig.Build, while landscape passes its own
    /// range of 1280 to 1560 by 720. The step comes before the return so that callers find a fitted
    /// view and a drawn frame in host.LastFrame.
    /// </summary>
    private static ScreenRig BuildRig(HeadlessHost host, bool landscape = false)
    {
        var rig = landscape
            ? ScreenRig.Build(Color.black, Color.gray, minWidth: 1280, minHeight: 720, maxWidth: 1560, maxHeight: 720, landscape: true)
            : ScreenRig.Build(Color.black, Color.gray);
        host.Step();
        return rig;
    }

    /// <summary>
    /// The orthographic size is half the visible height in hundreds of virtual pixels, so a visible
    /// height of 1600 goes with 8.0.
    /// </summary>
    public static IEnumerable<object[]> Screens()
    {
        // layout, screen width, height; expected orthographic size, visible area, design area (virtual pixels),
        // side margin, top/bottom margin (0: that cover is hidden)
        yield return new object[] { false, 1080, 1920, 6.4f, 720f, 1280f, 720f, 1280f, 0f, 0f };
        // Taller than the range allows: 720 wide gives 720 * 2400 / 1080 = 1600 visible, the
        // design area stops at 1560, and the remaining 40 split into 20 above and 20 below.
        yield return new object[] { false, 1080, 2400, 8.0f, 720f, 1600f, 720f, 1560f, 0f, 20f };
        yield return new object[] { false, 720, 1560, 7.8f, 720f, 1560f, 720f, 1560f, 0f, 0f };
        // Inside the range: the aspect of 2 lies between 1280/720 and 1560/720, so the design area
        // grows to 1440, fills the view and leaves no margin. The size comes to 7.2.
        yield return new object[] { false, 900, 1800, 6.4f * 2 / (1280f / 720f), 720f, 1440f, 720f, 1440f, 0f, 0f };
        // Too wide for portrait: the height stays at 1280, the view becomes 2275.56 wide, and each
        // side margin is (2275.56 - 720) / 2 = 777.78.
        yield return new object[] { false, 1280, 720, 6.4f, 1280f * 1280f / 720f, 1280f, 720f, 1280f, (1280f * 1280f / 720f - 720f) / 2, 0f };
        yield return new object[] { true, 720, 1280, 6.4f / (720f / 1280f), 1280f, 1280f * 1280f / 720f, 1280f, 720f, 0f, (1280f * 1280f / 720f - 720f) / 2 };
        // Landscape beyond its widest: 2000 visible less 1560 of design leaves 220 on each side.
        yield return new object[] { true, 2000, 720, 3.6f, 2000f, 720f, 1560f, 720f, (2000f - 1560f) / 2, 0f };
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Fits_the_view_and_shows_covers_only_over_the_margins(bool landscape, int screenW, int screenH, float ortho,
        float visibleW, float visibleH, float designW, float designH, float side, float end)
    {
        var host = new HeadlessHost(screenW, screenH);
        var rig = BuildRig(host, landscape);
        var fit = rig.fit;

        Assert.Equal(ortho, rig.camera.orthographicSize, 3);
        Assert.Equal(visibleW, fit.virtualWidth, 2);
        Assert.Equal(visibleH, fit.virtualHeight, 2);
        // GetWidth and GetHeight return half extents in world units, hence 200 rather than 100
        // virtual pixels for each unit.
        Assert.Equal(designW, fit.GetWidth() * 200, 2);
        Assert.Equal(designH, fit.GetHeight() * 200, 2);
        AssertSize(new Vector2(designW, designH), rig.design.size);
        AssertSize(new Vector2(visibleW, visibleH), rig.canvas.size);

        var cover = rig.cover;
        Assert.Equal(side > 0, cover.left!.gameObject.activeSelf);
        Assert.Equal(side > 0, cover.right!.gameObject.activeSelf);
        Assert.Equal(end > 0, cover.above!.gameObject.activeSelf);
        Assert.Equal(end > 0, cover.below!.gameObject.activeSelf);
        // Bar sizes are compared only where a margin exists. With the margin present when the rig
        // is built, the bar is exactly as wide as it, 777.78 at 1280 × 720; after a resize to that
        // same window the resize test expects 800.
        if (side > 0) Assert.Equal(side, cover.left.size.X, 2);
        if (end > 0) Assert.Equal(end, cover.above.size.Y, 2);
        // What a player sees: the bars are drawn exactly over the margins, at the screen's edges.
        var drawn = host.LastFrame.Where(c => c.Kind == DrawKind.Sprite && c.Owner != null && (c.Owner.name is "Left" or "Right" or "Above" or "Below")).ToList();
        Assert.Equal((side > 0 ? 2 : 0) + (end > 0 ? 2 : 0), drawn.Count);
        // Converts virtual pixels to screen pixels. At 1080 × 2400 the scale is 2400 / 1600 = 1.5,
        // so the margin of 20 is drawn 30 pixels high: the upper bar ends at 30 and the lower one
        // starts at 2370.
        var pixelsPerVirtual = screenH / visibleH;
        foreach (var bar in drawn)
        {
            var r = bar.Dest;
            switch (bar.Owner!.name)
            {
                case "Left": Assert.Equal(side * pixelsPerVirtual, r.XMax, 1); break;
                case "Right": Assert.Equal(screenW - side * pixelsPerVirtual, r.X, 1); break;
                case "Above": Assert.Equal(end * pixelsPerVirtual, r.YMax, 1); break;
                case "Below": Assert.Equal(screenH - end * pixelsPerVirtual, r.Y, 1); break;
            }
        }
    }

    /// <summary>
    /// Aspect here means height over width. 1920 / 1080 equals the lower limit of 1280 / 720, so
    /// the window sits at the short end of the range and the half extents are 720 / 200 and 1280 /
    /// 200.
    /// </summary>
    [Fact]
    public void The_design_case_of_a_full_hd_phone_computes_the_documented_fields()
    {
        var host = new HeadlessHost(1080, 1920);
        var fit = BuildRig(host).fit;
        Assert.True(fit.matchWidth);
        Assert.Equal(1280f / 720f, fit.minAspect, 4);
        Assert.Equal(1560f / 720f, fit.maxAspect, 4);
        Assert.Equal(1920f / 1080f, fit.aspect, 4);
        Assert.Equal(3.6f, fit.width, 4);
        Assert.Equal(6.4f, fit.height, 4);
        Assert.Equal(1080, fit.screenWidth);
        Assert.Equal(1920, fit.screenHeight);
    }

    [Fact]
    public void A_resized_window_refits_at_once_and_the_covers_follow()
    {
        var host = new HeadlessHost(720, 1280);
        var rig = BuildRig(host);
        var refits = 0;
        // Subscribed after the rig has had its first frame, so the counter holds only refits
        // caused by the resizes below.
        rig.fit.onScreenSizeChanged += () => refits++;
        Assert.False(rig.cover.left!.gameObject.activeSelf);

        // The bars start at their wide size, which covers this margin already.
        host.Resize(1280, 720);
        host.Step();
        Assert.Equal(1, refits);
        Assert.True(rig.cover.left.gameObject.activeSelf);
        Assert.Equal(800f, rig.cover.left.size.X);

        // A margin wider than the bars widens both to it.
        host.Resize(2000, 720);
        host.Step();
        // Comes to (3555.56 - 720) / 2 = 1417.78, well above the wide size of 800.
        var margin = (1280f * 2000f / 720f - 720f) / 2;
        Assert.Equal(margin, rig.cover.left.size.X, 2);
        Assert.Equal(margin, rig.cover.right!.size.X, 2);

        // A narrower one than they cover puts them back to the wide size.
        host.Resize(1000, 720);
        host.Step();
        Assert.Equal(800f, rig.cover.left.size.X);
        Assert.Equal(800f, rig.cover.right.size.X);

        // Two steps follow one resize: the total of four refits, one for each resize, shows that a
        // frame with an unchanged window size raises no event.
        host.Resize(720, 1280);
        host.Step();
        host.Step();
        Assert.Equal(4, refits);
        Assert.False(rig.cover.left.gameObject.activeSelf);
        Assert.Equal(6.4f, rig.camera.orthographicSize, 4);
    }

    /// <summary>
    /// The two sizes put the margin at the sides and at the top. At 720 × 1600 the top strip is 20
    /// pixels high, so a tap 2 pixels from the edge still lands on the cover.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1600)]
    public void Taps_on_a_cover_do_not_reach_what_it_hides(int screenW, int screenH)
    {
        var host = new HeadlessHost(screenW, screenH);
        var rig = BuildRig(host);
        var hidden = new GameObject("hidden", rig.canvas);
        hidden.transform.size = new Vector2(100000, 100000);
        hidden.AddComponent<Image>();
        var pressed = hidden.AddComponent<PressCounter>();
        host.Step();

        var inMargin = rig.cover.left!.gameObject.activeSelf ? new Vector2(2, screenH / 2f) : new Vector2(screenW / 2f, 2);
        host.Click(inMargin);
        Assert.Equal(0, pressed.presses);
        // The tap in the middle proves that the hidden object can be pressed at all; without it,
        // the zero above could also come from an object that receives nothing.
        host.Click(new Vector2(screenW / 2f, screenH / 2f));
        Assert.Equal(1, pressed.presses);
    }

    /// <summary>
    /// Zero and extreme sizes put the aspect calculation at risk of dividing by zero or of huge
    /// results: 1 × 4000 makes the visible height 720 * 4000 = 2880000 virtual pixels. The rig is
    /// first fitted to a normal window and then resized.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 4000)]
    [InlineData(4000, 1)]
    public void Odd_window_sizes_fit_without_breaking_the_view(int screenW, int screenH)
    {
        var host = new HeadlessHost(720, 1280);
        var rig = BuildRig(host);
        host.Resize(screenW, screenH);
        host.Step();

        var fit = rig.fit;
        Assert.True(float.IsFinite(rig.camera.orthographicSize) && rig.camera.orthographicSize > 0);
        Assert.True(float.IsFinite(fit.virtualWidth) && float.IsFinite(fit.virtualHeight));
        // The design area always fits inside the view; whatever is left over is covered.
        Assert.True(fit.virtualWidth >= fit.width * 200 - 0.01f && fit.virtualHeight >= fit.height * 200 - 0.01f);
        // A cover must show exactly when more than 0.01 virtual pixel is left over, the same
        // tolerance as in the check above. For 1 × 1 the view is 1280 square, so the sides are
        // covered and the top is not.
        Assert.Equal(fit.virtualWidth - fit.width * 200 > 0.01f, rig.cover.left!.gameObject.activeSelf);
        Assert.Equal(fit.virtualHeight - fit.height * 200 > 0.01f, rig.cover.above!.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_fitting_camera_the_covers_and_sizers_change_nothing()
    {
        var host = new HeadlessHost(1280, 720);
        // The precondition of the whole test: instance is static, so a camera left registered
        // there would let the components below do their work.
        Assert.Null(UICamera.instance);
        var root = new GameObject("root");
        root.transform.size = new Vector2(5, 5);
        var bar = new GameObject("bar", root.transform).transform;
        bar.size = new Vector2(3, 3);
        var cover = root.AddComponent<Cover>();
        cover.left = bar;
        root.AddComponent<CanvasRefiner>();
        var margin = root.AddComponent<MarginObject>();
        margin.isMarginLeft = true;
        margin.marginLeft = 1;
        host.Step();
        host.Step();

        Assert.Equal(new Vector2(5, 5), root.transform.size);
        Assert.Equal(new Vector2(3, 3), bar.size);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, root.transform.position);
    }

    /// <summary>
    /// Counts presses as the pointer goes down, not completed clicks.
    /// </summary>
    private sealed class PressCounter : Behaviour, IPointerDownHandler
    {
        public int presses;
        public void OnPointerDown(PointerEventData e) => presses++;
    }

    /// <summary>
    /// Compares to two decimals, since sizes such as 2275.56 come from float divisions and would
    /// not survive an exact Vector2 comparison.
    /// </summary>
    private static void AssertSize(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
