/*
 * Builds a complete paged scroller in code and drives it with simulated pointer input. The
 * constructor creates camera, canvas, view, content and pages, connects the snapping component to
 * its indicators and caption, and steps one frame so that the scene is live. Callers then use Drag
 * for a gesture and Settle to let the motion run out, and read the outcome from Position,
 * ActiveIndicator, the caption and pageEvents.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Fitting;

namespace Tessoria.Tests.Screens.Fitting;

/// <summary>
/// A level-selection style scroller on a 720 × 1280 screen (one layout unit per pixel, origin at the centre):
/// a horizontal view of one page, pages side by side on the content, one indicator per page and a caption.
/// </summary>
internal sealed class PagedScroller
{
    public readonly HeadlessHost host;
    public readonly ScrollRect scroll;
    public readonly SnapScrollRect snap;
    public readonly Transform content;
    public readonly ScrollViewContent tapArea;
    public readonly GameObject[] indicators;
    public readonly Label caption;
    public readonly List<int> pageEvents = new();

    public PagedScroller(int pages, float viewWidth = 600, float pageWidth = 600, bool scaleItems = false)
    {
        host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>().worldCamera = camera;
        root.transform.localScale = 0.01f;
        root.transform.size = new Vector2(720, 1280);

        var view = new GameObject("Scroll View", root.transform);
        view.transform.size = new Vector2(viewWidth, 800);
        view.AddComponent<Image>().color = Color.clear;
        view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;

        var contentObject = new GameObject("Content", view.transform);
        content = contentObject.transform;
        // Anchor and pivot both sit at the left middle, so the content starts at the view's left
        // edge and the page offsets below count from there.
        content.anchor = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.size = new Vector2(pages * pageWidth, 800);
        contentObject.AddComponent<Image>().color = Color.clear;
        for (var i = 0; i < pages; i++)
        {
            var page = new GameObject("Page " + (i + 1), content);
            page.transform.anchor = new Vector2(0, 0.5f);
            // With 600 wide pages the offsets are 300, 900, 1500 and so on. Each page is 40
            // narrower than its slot, which leaves a gap of 40 between neighbours.
            page.transform.localPosition = new Vector3(pageWidth * (i + 0.5f), 0, 0);
            page.transform.size = new Vector2(pageWidth - 40, 700);
        }
        scroll.content = content;

        snap = view.AddComponent<SnapScrollRect>();
        indicators = new GameObject[pages];
        for (var i = 0; i < pages; i++) indicators[i] = new GameObject("Dot " + i, root.transform);
        caption = new GameObject("Caption", root.transform).AddComponent<Label>();
        // The index of an indicator is the index of its page, which lets ActiveIndicator stand for
        // the current page.
        snap.indicators = indicators;
        snap.tabName = caption;
        snap.tabNamePrefix = "Page ";
        snap.scaleItem.enabled = scaleItems;
        snap.InitPoints(pages);
        // Subscribed after InitPoints, so pageEvents holds nothing that might be raised during the
        // setup.
        snap.onPageChanged += pageEvents.Add;

        tapArea = contentObject.AddComponent<ScrollViewContent>();
        tapArea.snapScroll = snap;
        tapArea.numItems = pages;
        host.Step();
    }

    /// <summary>A screen point of the view, given in layout units from the screen centre.</summary>
    public static Vector2 Screen(float x, float y = 0) => new(360 + x, 640 - y);

    public float Position => scroll.horizontalNormalizedPosition;

    /// <summary>Presses, moves in equal steps one frame apart, and releases, as a player's finger does.</summary>
    public void Drag(float fromX, float toX, int frames)
    {
        // The pointer goes to the start and gets a frame of its own before the press, so the jump
        // to fromX is not part of the drag.
        host.Input.MoveTo(Screen(fromX));
        host.Step();
        host.Input.Press();
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            // Each position is computed from the start, so the last one is exactly toX. From 100
            // to -100 in 4 frames gives 50, 0, -50, -100. With 0 frames the loop is skipped and
            // the gesture is a tap at fromX.
            host.Input.MoveTo(Screen(fromX + (toX - fromX) * i / frames));
            host.Step();
        }
        host.Input.Release();
        host.Step();
    }

    /// <summary>
    /// Gives the first lit indicator, or -1 when none is lit. A second lit one would go unnoticed.
    /// </summary>
    public int ActiveIndicator() => Array.FindIndex(indicators, g => g.activeSelf);

    public void Settle(float seconds = 2f) => host.Run(seconds);
}
