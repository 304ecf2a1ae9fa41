/*
 * Checks the components that size or place objects to suit the window: LimitRectSize,
 * MarginObject, LimitPosition, CopyCamera and RefineCanvas. Each test adds the component to a bare
 * object, sets its fields before the first step, then steps the host and reads the transform or
 * camera. LimitRectSize is tested with the window size alone, whereas MarginObject, CopyCamera and
 * RefineCanvas get a ScreenRig whose fitted view they follow. A resize must show its effect after
 * a single step.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI.Fitting;

namespace Tessoria.Tests.Screens.Fitting;

public sealed class SizerTests
{
    /// <summary>
    /// The matched side keeps its length and the other follows the window. Above the maximum it is
    /// cut off: 720 * 2400 / 1080 = 1600 becomes 1560. Below the minimum both sides shrink
    /// together: a 1280 × 720 window gives a height of 405 where 1280 is needed, so the width
    /// becomes 720 * 405 / 1280 = 227.8125.
    /// </summary>
    [Theory]
    // portrait, width matched, 720 × 1280..1560
    [InlineData(false, 0, 720, 1280, 720, 1560, 1080, 1920, 720, 1280)]
    [InlineData(false, 0, 720, 1280, 720, 1560, 1080, 2400, 720, 1560)]
    [InlineData(false, 0, 720, 1280, 720, 1560, 1280, 720, 227.8125f, 405)]
    // portrait, height matched, 720..900 × 1280
    [InlineData(false, 1, 720, 1280, 900, 1280, 1080, 1620, 853.333f, 1280)]
    [InlineData(false, 1, 720, 1280, 900, 1280, 1080, 2400, 576, 1024)]
    // landscape, width matched, 1280 × 720..900
    [InlineData(true, 0, 1280, 720, 1280, 900, 2400, 1080, 1024, 576)]
    [InlineData(true, 0, 1280, 720, 1280, 900, 1620, 1080, 1280, 853.333f)]
    // landscape, height matched, 1280..1560 × 720
    [InlineData(true, 1, 1280, 720, 1560, 720, 1280, 1024, 900, 506.25f)]
    [InlineData(true, 1, 1280, 720, 1560, 720, 2400, 1080, 1560, 720)]
    public void LimitRectSize_stretches_inside_the_range_and_shrinks_beyond_it(bool landscape, int match, float minW, float minH,
        float maxW, float maxH, int screenW, int screenH, float width, float height)
    {
        var host = new HeadlessHost(screenW, screenH);
        var go = new GameObject("panel");
        var limit = go.AddComponent<LimitRectSize>();
        limit.landscape = landscape;
        limit.matchWidthHeight = match;
        limit.minWidth = minW;
        limit.minHeight = minH;
        limit.maxWidth = maxW;
        limit.maxHeight = maxH;
        host.Step();

        Assert.Equal(width, go.transform.size.X, 2);
        Assert.Equal(height, go.transform.size.Y, 2);
    }

    [Fact]
    public void LimitRectSize_follows_a_resize_on_the_next_frame()
    {
        var host = new HeadlessHost(1080, 1920);
        var limit = new GameObject("panel").AddComponent<LimitRectSize>();
        // Width is held at 720, so the height alone reacts: 1280 at first, then 1600 cut to 1560
        // after the resize.
        limit.minWidth = limit.maxWidth = 720;
        limit.minHeight = 1280;
        limit.maxHeight = 1560;
        host.Step();
        host.Resize(1080, 2400);
        host.Step();
        Assert.Equal(new Vector2(720, 1560), limit.transform.size);
    }

    /// <summary>
    /// At 1080 × 2400 the design area is 720 × 1560, with half extents of 3.6 and 7.8. The left
    /// edge gives -3.6 + 0.5 = -3.1 and the top 7.8 - 1 = 6.8. Measuring from the visible height of
    /// 1600 would give 7 instead. An axis without a flag keeps its starting 0.2 or 0.3.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, -3.1f, 0.3f)]
    [InlineData(false, true, false, false, 3.1f, 0.3f)]
    [InlineData(false, false, true, false, 0.2f, 6.8f)]
    [InlineData(false, false, false, true, 0.2f, -7.55f)]
    [InlineData(true, false, true, false, -3.1f, 6.8f)]
    public void MarginObject_keeps_its_distance_from_the_named_edges_of_the_design_area(bool left, bool right, bool top, bool bottom, float x, float y)
    {
        var host = new HeadlessHost(1080, 2400);
        ScreenRig.Build(Color.black, Color.black);
        var go = new GameObject("button");
        go.transform.position = new Vector3(0.2f, 0.3f, 4f);
        var m = go.AddComponent<MarginObject>();
        (m.isMarginLeft, m.isMarginRight, m.isMarginTop, m.isMarginBottom) = (left, right, top, bottom);
        (m.marginLeft, m.marginRight, m.marginTop, m.marginBottom) = (0.5f, 0.5f, 1f, 0.25f);
        host.Step();

        Assert.Equal(x, go.transform.position.X, 4);
        Assert.Equal(y, go.transform.position.Y, 4);
        Assert.Equal(4f, go.transform.position.Z);
    }

    /// <summary>
    /// The limits apply to each axis separately and in world space, so (-5, 9) becomes (-2, 3).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 2f, 0f)]
    [InlineData(-5f, 9f, -2f, 3f)]
    [InlineData(1f, -4f, 1f, -1f)]
    public void LimitPosition_clamps_the_world_position_after_the_frame_moved_it(float x, float y, float cx, float cy)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // The offset parent tells world from local clamping: for x = 5 a limit of 2 on the local
        // position would end at 3 in the world. Z has no limit and must pass through as 7.
        parent.transform.position = new Vector3(1, 1, 0);
        var go = new GameObject("thing", parent.transform);
        var limit = go.AddComponent<LimitPosition>();
        limit.minXAndY = new Vector2(-2, -1);
        limit.maxXAndY = new Vector2(2, 3);
        var mover = go.AddComponent<Mover>();
        mover.to = new Vector3(x, y, 7);
        host.Step();

        Assert.Equal(new Vector3(cx, cy, 7), go.transform.position);
    }

    /// <summary>
    /// Writes the position in every Update, so the expected result appears only if the limit is
    /// applied later in the same frame.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 to;
        protected internal override void Update() => transform.position = to;
    }

    [Fact]
    public void CopyCamera_follows_the_fitted_size_in_the_frame_of_the_refit()
    {
        var host = new HeadlessHost(720, 1280);
        var rig = ScreenRig.Build(Color.black, Color.black);
        var copy = new GameObject("Board Camera");
        var cam = copy.AddComponent<Camera>();
        // Keeps the copy from counting as a main camera beside the one of the rig.
        cam.isMain = false;
        var copier = copy.AddComponent<CopyCamera>();
        copier.target = rig.camera;
        copier.copySize = true;
        host.Step();
        Assert.Equal(6.4f, cam.orthographicSize, 4);

        host.Resize(1080, 2400);
        // One step has to cover both the refit and the copy, so the copy must come after the refit
        // within the frame. The size is 1600 / 200 = 8.
        host.Step();
        Assert.Equal(8f, rig.camera.orthographicSize, 4);
        Assert.Equal(8f, cam.orthographicSize, 4);

        // With copying off, the camera keeps its last size of 8 while the rig's own goes back to
        // 6.4.
        copier.copySize = false;
        host.Resize(720, 1280);
        host.Step();
        Assert.Equal(8f, cam.orthographicSize, 4);
    }

    /// <summary>
    /// The two sets follow different areas: canvases take the design area, capped at 1560 here, and
    /// screensizeCanvases take the whole visible area of 1600.
    /// </summary>
    [Fact]
    public void RefineCanvas_sizes_both_sets_on_start_and_on_every_refit_until_destroyed()
    {
        var host = new HeadlessHost(1080, 2400);
        var rig = ScreenRig.Build(Color.black, Color.black);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var whole = new GameObject("whole").transform;
        var refine = new GameObject("refine").AddComponent<RefineCanvas>();
        refine.canvases = new[] { a, b };
        refine.screensizeCanvases = new[] { whole };
        host.Step();
        Assert.Equal(new Vector2(720, 1560), a.size);
        Assert.Equal(new Vector2(720, 1560), b.size);
        Assert.Equal(720, whole.size.X, 2);
        Assert.Equal(1600, whole.size.Y, 2);

        host.Resize(1280, 720);
        host.Step();
        Assert.Equal(new Vector2(720, 1280), a.size);
        Assert.Equal(1280f * 1280f / 720f, whole.size.X, 2);

        GameObject.Destroy(refine.gameObject);
        // Lets the destruction take effect before the next resize, which must no longer reach the
        // component.
        host.Step();
        host.Resize(1080, 2400);
        host.Step();
        Assert.Equal(new Vector2(720, 1280), a.size);
        // Shows that the refit did happen, so the unchanged size of a comes from the destroyed
        // component and not from a missed resize.
        Assert.Equal(1600, rig.fit.virtualHeight, 2);
    }
}
