using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// The standard fitted screen of a scene: the main camera with its fitting (<see cref="UICamera"/>), a
/// canvas of layout units (one virtual pixel each) whose <see cref="design"/> rectangle is the design area
/// and whose <see cref="canvas"/> rectangle is the whole visible area, and the covers over the margins,
/// drawn above every other canvas of the camera. Content goes under <see cref="design"/> (anchors place it at
/// the design area's edges), or under <see cref="canvas"/> when it should reach the screen's edges.
/// </summary>
public sealed class ScreenRig
{
    /// <summary>The covers' canvas layer: above the scene's canvases.</summary>
    public const int COVER_SORTING_ORDER = 1000;

    // Long enough to span any visible area along a bar, in layout units.
    private const float BAR_LENGTH = 100000f;

    public required Camera camera { get; init; }
    public required UICamera fit { get; init; }
    public required Transform canvas { get; init; }
    public required Transform design { get; init; }
    public required Cover cover { get; init; }

    /// <summary>
    /// Builds the rig in the scene being built. The limits are the design area's, in virtual pixels: a
    /// portrait design 720 wide and 1280 to 1560 tall unless given otherwise.
    /// </summary>
    public static ScreenRig Build(Color background, Color coverColor, float minWidth = 720, float minHeight = 1280,
        float maxWidth = 720, float maxHeight = 1560, bool landscape = false)
    {
        // Made inactive so that the fitting wakes with its limits already in place, in a scene builder or not.
        var camObject = new GameObject("Main Camera");
        camObject.SetActive(false);
        var camera = camObject.AddComponent<Camera>();
        camera.backgroundColor = background;
        var fit = camObject.AddComponent<UICamera>();
        fit.landscape = landscape;
        fit.minWidth = minWidth;
        fit.minHeight = minHeight;
        fit.maxWidth = maxWidth;
        fit.maxHeight = maxHeight;
        camObject.SetActive(true);

        var canvas = LayoutRoot("Canvas", camera, 0, fullScreen: true);
        var design = new GameObject("Design", canvas).transform;
        design.gameObject.AddComponent<CanvasRefiner>();

        var covers = LayoutRoot("Covers", camera, COVER_SORTING_ORDER, fullScreen: false);
        var cover = covers.gameObject.AddComponent<Cover>();
        cover.left = Bar(covers, "Left", coverColor, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, BAR_LENGTH));
        cover.right = Bar(covers, "Right", coverColor, new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(0, BAR_LENGTH));
        cover.above = Bar(covers, "Above", coverColor, new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(BAR_LENGTH, 0));
        cover.below = Bar(covers, "Below", coverColor, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(BAR_LENGTH, 0));
        return new ScreenRig { camera = camera, fit = fit, canvas = canvas, design = design, cover = cover };
    }

    private static Transform LayoutRoot(string name, Camera camera, int sortingOrder, bool fullScreen)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.worldCamera = camera;
        c.sortingOrder = sortingOrder;
        go.transform.localScale = 0.01f;
        go.AddComponent<CanvasRefiner>().isFullScreen = fullScreen;
        return go.transform;
    }

    /// <summary>A bar on one edge of the design area, reaching outwards from it; it also keeps taps off what it hides.</summary>
    private static Transform Bar(Transform parent, string name, Color color, Vector2 edge, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.anchor = edge;
        go.transform.pivot = pivot;
        go.transform.size = size;
        go.AddComponent<Image>().color = color;
        return go.transform;
    }
}
