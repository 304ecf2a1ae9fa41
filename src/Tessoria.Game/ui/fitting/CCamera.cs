using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// Fits an orthographic camera to the screen's shape. The design area (between the min and max limits, in
/// virtual pixels, 200 per world unit of half-extent) stretches with the screen's aspect inside its range;
/// beyond the range the view grows past the design area and covers hide the margins. Strips of the window
/// held by overlays (a banner ad, <see cref="ScreenEdgeStrip"/>) are left out: the view is fitted to the rest
/// of the window and centred on it, so no control of the screen lies under a banner. Refits whenever the
/// screen size or a held strip changes and then tells its listeners.
/// </summary>
public class CCamera : Behaviour
{
    /// <summary>Virtual pixels per world unit of half-extent: the visible height in virtual pixels is the orthographic size times this.</summary>
    public const float VIRTUAL_PER_HALF_UNIT = 200f;

    public bool landscape;
    public float minWidth = 720f;
    public float minHeight = 1280f;
    public float maxWidth = 720f;
    public float maxHeight = 1560f;

    public float virtualWidth;
    public float virtualHeight;
    public int screenWidth;
    public int screenHeight;
    public float aspect;
    public Camera? cam;
    public bool matchWidth;
    public float width;
    public float height;
    public float minAspect;
    public float maxAspect;

    /// <summary>The window pixels along the bottom and top edges held by overlays at the last refit.</summary>
    public float bottomInset;
    public float topInset;

    // How far the refit moved the camera down to centre the view on the window's free part, in world units.
    private float shift;

    /// <summary>Raised after every refit.</summary>
    public event Action? onScreenSizeChanged;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam == null) Log.Error("CCamera on '" + name + "' has no camera to fit");
        matchWidth = minWidth == maxWidth;
        (minAspect, maxAspect) = AspectRange(landscape, minWidth, minHeight, maxWidth, maxHeight);
        UpdateCamera();
    }

    protected override void Update()
    {
        if (Screen.width != screenWidth || Screen.height != screenHeight || HeldStripsChanged()) UpdateCamera();
    }

    private bool HeldStripsChanged() => ScreenEdgeStrip.Bottom != bottomInset || ScreenEdgeStrip.Top != topInset;

    public float GetWidth() => width;

    public float GetHeight() => height;

    /// <summary>The range of long-to-short ratios inside which the design area stretches.</summary>
    internal static (float min, float max) AspectRange(bool landscape, float minWidth, float minHeight, float maxWidth, float maxHeight)
    {
        return landscape
            ? (minWidth / Math.Max(minHeight, maxHeight), maxWidth / Math.Min(minHeight, maxHeight))
            : (minHeight / Math.Max(minWidth, maxWidth), maxHeight / Math.Min(minWidth, maxWidth));
    }

    /// <summary>The screen's long-to-short ratio in the layout's orientation.</summary>
    internal static float ScreenAspect(bool landscape, int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        return landscape ? (float)w / h : (float)h / w;
    }

    /// <summary>Refits at once to the current screen size.</summary>
    public void UpdateCamera()
    {
        screenWidth = Screen.width;
        screenHeight = Screen.height;
        bottomInset = ScreenEdgeStrip.Bottom;
        topInset = ScreenEdgeStrip.Top;
        // The free part of the window, keeping at least half of it however much the strips claim.
        var held = Math.Min(bottomInset + topInset, screenHeight * 0.5f);
        var free = Math.Max(1f, screenHeight - held);
        aspect = ScreenAspect(landscape, screenWidth, (int)MathF.Round(free));
        var a = Math.Clamp(aspect, minAspect, Math.Max(minAspect, maxAspect));
        float size;
        if (!landscape)
        {
            if (matchWidth)
            {
                width = minWidth / VIRTUAL_PER_HALF_UNIT;
                height = a * width;
            }
            else
            {
                height = minHeight / VIRTUAL_PER_HALF_UNIT;
                width = height / a;
            }
            size = aspect >= maxAspect ? aspect * width : height;
        }
        else
        {
            if (matchWidth)
            {
                width = minWidth / VIRTUAL_PER_HALF_UNIT;
                height = width / a;
            }
            else
            {
                height = minHeight / VIRTUAL_PER_HALF_UNIT;
                width = a * height;
            }
            size = aspect >= minAspect ? height : width / aspect;
        }
        if (cam.IsAlive())
        {
            // The camera spans the whole window: the free part shows the fitted view, centred on the origin.
            cam!.orthographicSize = size * Math.Max(1, screenHeight) / free;
            var ratio = held <= 0 ? 0 : held / (bottomInset + topInset);
            var down = (bottomInset - topInset) * ratio * size / free;
            var p = cam.transform.localPosition;
            cam.transform.localPosition = p with { Y = p.Y + shift - down };
            shift = down;
        }
        virtualHeight = size * VIRTUAL_PER_HALF_UNIT;
        virtualWidth = landscape ? virtualHeight * aspect : virtualHeight / aspect;
        var handlers = onScreenSizeChanged;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Error("screen-size listener of '" + name + "' failed", e); }
        }
    }
}
