using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// Builds each frame's drawing: walks the loaded scenes in tree order, groups graphics by camera and canvas,
/// records the commands, and hands them to the backend only when they differ from the last frame's.
/// Pointer hits are found on the same list, topmost first.
/// </summary>
internal sealed class RenderSystem
{
    private struct Item
    {
        public Graphic graphic;
        public Camera camera;
        public int sortingOrder;
        public int order;
        public float alpha;
        public bool raycast;
        public RectF? clipWorld;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item x, Item y)
        {
            var c = x.camera.depth.CompareTo(y.camera.depth);
            if (c != 0) return c;
            c = x.camera.id.CompareTo(y.camera.id);
            if (c != 0) return c;
            c = x.sortingOrder.CompareTo(y.sortingOrder);
            return c != 0 ? c : x.order.CompareTo(y.order);
        }
    }

    private static readonly ItemOrder Order = new();

    // Sorting with a comparer makes a new delegate on every call; a stored one keeps the frame free of garbage.
    private static readonly Comparison<Item> OrderComparison = Order.Compare;
    private readonly List<Item> items = new(512);
    private readonly List<Camera> cameras = new(4);
    private List<DrawCommand> current = new(1024);
    private List<DrawCommand> previous = new(1024);
    private readonly DrawContext ctx;
    private int collectedFrame = -1;
    private int lastWidth, lastHeight;
    private Camera? mainCamera;
    private int mainFrame = -1;

    public RenderSystem() => ctx = new DrawContext(current);

    /// <summary>The commands of the last frame drawn (for tests: what a player sees).</summary>
    public IReadOnlyList<DrawCommand> LastFrame => previous;

    public int ItemCount => items.Count;

    public Camera? MainCamera
    {
        get
        {
            // The camera found last stays main while it lives and is enabled; a search (which allocates) runs
            // only when it is gone, at most once a frame.
            if (mainCamera.IsAlive() && mainCamera!.isMain && mainCamera.isActiveAndEnabled) return mainCamera;
            if (mainFrame == Time.frameCount) return null;
            mainFrame = Time.frameCount;
            var scenes = Runtime.Current.Scenes;
            mainCamera = FindMain(scenes.Active) ?? FindMain(scenes.Persistent);
            return mainCamera;
        }
    }

    private static Camera? FindMain(Scene scene)
    {
        foreach (var root in scene.roots)
        {
            var cams = root.GetComponentsInChildren<Camera>();
            foreach (var c in cams)
                if (c.isMain && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>A camera was enabled: the next query for the main camera searches again (a new scene's camera
    /// comes before one kept across loads, so the camera found last must not be kept).</summary>
    public void CamerasChanged()
    {
        mainCamera = null;
        mainFrame = -1;
    }

    private bool forceChanged;

    /// <summary>Something drawn changed inside (a sprite's pixels): the next frame counts as changed.</summary>
    public void MarkChanged()
    {
        forceChanged = true;
        layerStale = true;
    }

    /// <summary>Marks the draw list stale so the next query rebuilds it.</summary>
    public void Invalidate() => collectedFrame = -1;

    private void Collect()
    {
        items.Clear();
        cameras.Clear();
        var main = MainCamera;
        var scenes = Runtime.Current.Scenes;
        var order = 0;
        foreach (var root in scenes.Active.roots) Walk(root.transform, main, 0, 1f, true, null, ref order);
        foreach (var root in scenes.Persistent.roots) Walk(root.transform, main, 0, 1f, true, null, ref order);
        items.Sort(OrderComparison);
        collectedFrame = Time.frameCount;
    }

    private void Walk(Transform t, Camera? camera, int sorting, float alpha, bool raycast, RectF? clip, ref int order)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera cam when cam.isActiveAndEnabled:
                    if (!cameras.Contains(cam)) cameras.Add(cam);
                    break;
                case Canvas canvas when canvas.isActiveAndEnabled:
                    camera = canvas.worldCamera.IsAlive() ? canvas.worldCamera : camera;
                    sorting = canvas.sortingOrder;
                    break;
                case CanvasGroup group when group.isActiveAndEnabled:
                    alpha *= group.DrawnAlpha;
                    raycast &= group.blocksRaycasts; // interactable only turns controls off; the group still blocks the pointer
                    break;
                case RectMask mask when mask.isActiveAndEnabled:
                    var r = t.worldRect;
                    clip = clip is { } k ? k.Intersect(r) : r;
                    break;
                case Graphic g when g.isActiveAndEnabled && graphic == null:
                    graphic = g;
                    break;
            }
        }
        if (graphic != null && camera != null)
            items.Add(new Item { graphic = graphic, camera = camera, sortingOrder = sorting, order = order++, alpha = alpha, raycast = raycast && graphic.raycastTarget, clipWorld = clip });
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), camera, sorting, alpha, raycast, clip, ref order);
    }

    /// <summary>Records this frame's commands; true when they differ from the last frame's (or the screen changed).</summary>
    public bool Record()
    {
        Collect();
        current.Clear();
        // The two lists swap every frame, so the context must write into this frame's one.
        ctx.commands = current;
        Camera? drawing = null;
        foreach (var item in items)
        {
            if (!ReferenceEquals(drawing, item.camera))
            {
                drawing = item.camera;
                if (drawing.clear) current.Add(new DrawCommand(DrawKind.Clear, null, default, default, drawing.backgroundColor, 0, null, null, 0, FontStyle.Normal, drawing.gameObject));
            }
            ctx.camera = item.camera;
            ctx.graphic = item.graphic;
            ctx.alpha = item.alpha;
            ctx.clip = item.clipWorld is { } w ? item.camera.WorldToScreenRect(w) : null;
            try { item.graphic.Populate(ctx); }
            catch (Exception e) { Lifecycle.Report("drawing", item.graphic, e); }
        }
        if (items.Count == 0 && (MainCamera ?? (cameras.Count > 0 ? cameras[0] : null)) is { } only && only.clear)
            current.Add(new DrawCommand(DrawKind.Clear, null, default, default, only.backgroundColor, 0, null, null, 0, FontStyle.Normal, only.gameObject));
        var changed = forceChanged || Screen.width != lastWidth || Screen.height != lastHeight || !Same(current, previous);
        forceChanged = false;
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        (previous, current) = (current, previous);
        return changed;
    }

    // The commands the backend's kept layer holds (a leading part of an earlier frame), and its size.
    private readonly List<DrawCommand> layer = new(1024);
    private int layerWidth, layerHeight;
    private bool layerStale = true;

    /// <summary>How many of the last submitted frame's commands came from the kept layer (0: drawn whole).</summary>
    public int LayeredCommands { get; private set; }

    /// <summary>Sends the last recorded frame to the backend.</summary>
    public void Submit(IRenderBackend backend)
    {
        int width = Screen.width, height = Screen.height;
        var frame = previous;
        if (backend is not ILayerBackend layered)
        {
            backend.BeginFrame(width, height);
            Replay(backend, frame, 0, frame.Count);
            backend.EndFrame();
            return;
        }
        MakePixels(frame);
        // What this frame shares with the one before it stays still: what moves comes later in the order
        // (drawn on top). The layer is kept while it is the start of this frame and holds at least that much;
        // else it is filled again with the shared part. A frame whose shared part covers less than the window
        // (a clear and a few sprites: the copy would cost more than it saves) is drawn whole, with no layer.
        var still = SharedLead(frame, current);
        if (still > 0 && !WorthKeeping(frame, still, width, height)) still = 0;
        var kept = !layerStale && layer.Count > 0 && layer.Count >= still && layerWidth == width && layerHeight == height && StartsWith(frame, layer);
        if (!kept)
        {
            layer.Clear();
            if (still > 0)
            {
                for (var i = 0; i < still; i++) layer.Add(frame[i]);
                layered.BeginLayer(width, height);
                Replay(layered, frame, 0, still);
                layered.EndLayer();
                (layerWidth, layerHeight) = (width, height);
            }
            else
            {
                layered.DropLayer();
            }
            layerStale = false;
        }
        var from = layer.Count;
        LayeredCommands = from;
        var part = kept && layered is IPartialFrameBackend { KeepsLastFrame: true } ? ChangedArea(frame, from, width, height) : null;
        layered.BeginFrame(width, height);
        if (part is { } area) ((IPartialFrameBackend)layered).LimitTo(area);
        if (from > 0) layered.DrawLayer(frame[0].Kind == DrawKind.Clear);
        Replay(layered, frame, from, frame.Count);
        layered.EndFrame();
        submitted.Clear();
        submitted.AddRange(frame);
        PartFrame = part != null;
    }

    // The last frame sent to a layered backend: what a frame that redraws only its changed part is compared with.
    private readonly List<DrawCommand> submitted = new(1024);

    /// <summary>Whether the last submitted frame redrew only the part that changed.</summary>
    public bool PartFrame { get; private set; }

    // A redrawn part larger than this share of the window is drawn whole: the saving would be small.
    private const double LARGEST_PART = 0.5;

    /// <summary>
    /// The screen area outside which the frame is the same as the last one submitted, when that can be told
    /// for certain and is small enough to be worth it; else null (draw the frame whole). The same commands in
    /// the same order, those after the kept layer compared one by one: a sprite that moved or changed colour
    /// adds where it was and where it is (a pixel more all round, for filtering at its edges). A changed text
    /// (whose box is only estimated) or a clear after the layer, or a frame that does not start with a clear,
    /// asks for the whole frame. An empty area means nothing at all changed.
    /// </summary>
    private RectF? ChangedArea(List<DrawCommand> frame, int from, int width, int height)
    {
        if (frame.Count != submitted.Count || frame.Count == 0 || frame[0].Kind != DrawKind.Clear) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = from; i < frame.Count; i++)
        {
            var now = frame[i];
            if (now.Kind == DrawKind.Clear) return null;
            var before = submitted[i];
            if (now.Equals(before)) continue;
            if (now.Kind != DrawKind.Sprite || before.Kind != DrawKind.Sprite) return null;
            foreach (var r in (ReadOnlySpan<RectF>)[Bounds(now), Bounds(before)])
            {
                if (r.Width <= 0 || r.Height <= 0) continue;
                x0 = MathF.Min(x0, r.X);
                y0 = MathF.Min(y0, r.Y);
                x1 = MathF.Max(x1, r.XMax);
                y1 = MathF.Max(y1, r.YMax);
            }
        }
        if (x0 > x1) return new RectF(0, 0, 0, 0);
        x0 = MathF.Max(0, MathF.Floor(x0) - 1);
        y0 = MathF.Max(0, MathF.Floor(y0) - 1);
        x1 = MathF.Min(width, MathF.Ceiling(x1) + 1);
        y1 = MathF.Min(height, MathF.Ceiling(y1) + 1);
        if (x1 <= x0 || y1 <= y0) return new RectF(0, 0, 0, 0);
        if ((double)(x1 - x0) * (y1 - y0) > LARGEST_PART * width * height) return null;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // Where a sprite command can put pixels: its rectangle (turned: the circle round it), inside its clip.
    private static RectF Bounds(DrawCommand c)
    {
        var r = c.Dest;
        if (c.Rotation != 0)
        {
            var half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
            var centre = r.Center;
            r = new RectF(centre.X - half, centre.Y - half, 2 * half, 2 * half);
        }
        return c.Clip is { } clip ? r.Intersect(clip) : r;
    }

    private readonly List<Sprite> unmade = new(64);

    /// <summary>
    /// Generates, on all cores, the pixels of the frame's sprites that the backend holds no texture of yet (a
    /// new scene's first frame makes dozens): one after another on the main thread, they are most of the
    /// time to a new screen. Generators are pure functions of their sprite.
    /// </summary>
    private void MakePixels(List<DrawCommand> frame)
    {
        unmade.Clear();
        foreach (var c in frame)
            if (c.Sprite is { } s && s.backendHandle == null && !s.HasPixels && !unmade.Contains(s)) unmade.Add(s);
        if (unmade.Count < 2) return;
        try
        {
            Parallel.ForEach(unmade, s => _ = s.Pixels);
        }
        catch (AggregateException)
        {
            // A generator that fails fails again when its sprite is drawn, on the main thread, and is reported there.
        }
        unmade.Clear();
    }

    /// <summary>Forgets the backend's kept layer (its sprites' pixels changed, or the device was reset): the next frame fills it again.</summary>
    public void DropLayer() => layerStale = true;

    private static void Replay(IRenderBackend backend, List<DrawCommand> frame, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var c = frame[i];
            switch (c.Kind)
            {
                case DrawKind.Clear: backend.Clear(c.Color); break;
                case DrawKind.Sprite: backend.DrawSprite(c.Sprite, c.Source, c.Dest, c.Color, c.Rotation, c.Clip); break;
                case DrawKind.Text: backend.DrawText(c.Text!, c.PixelSize, c.Style, new Vector2(c.Dest.X, c.Dest.Y), c.Color, c.Clip); break;
            }
        }
    }

    /// <summary>Whether the sprites and texts of the frame's first commands cover more pixels than the window has (the layer's copy costs one window).</summary>
    private static bool WorthKeeping(List<DrawCommand> frame, int count, int width, int height)
    {
        var window = (double)width * height;
        double pixels = 0;
        for (var i = 0; i < count; i++)
        {
            var c = frame[i];
            if (c.Kind == DrawKind.Sprite) pixels += Overdraw.Covered(c.Dest, c.Clip, width, height);
            else if (c.Kind == DrawKind.Text) pixels += Overdraw.Covered(Overdraw.TextBox(c.Text!, c.PixelSize, c.Dest.X, c.Dest.Y), c.Clip, width, height);
            if (pixels > window) return true;
        }
        return false;
    }

    private static bool StartsWith(List<DrawCommand> frame, List<DrawCommand> lead)
    {
        if (frame.Count < lead.Count) return false;
        for (var i = 0; i < lead.Count; i++)
            if (!frame[i].Equals(lead[i])) return false;
        return true;
    }

    private static int SharedLead(List<DrawCommand> a, List<DrawCommand> b)
    {
        var n = Math.Min(a.Count, b.Count);
        var i = 0;
        while (i < n && a[i].Equals(b[i])) i++;
        return i;
    }

    private static bool Same(List<DrawCommand> a, List<DrawCommand> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>The topmost object under a screen point that takes pointer input, with the camera that drew it.</summary>
    public GameObject? Raycast(Vector2 screen, out Camera? camera)
    {
        if (collectedFrame != Time.frameCount) Collect();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.raycast || !item.graphic.isActiveAndEnabled) continue;
            var world = item.camera.ScreenToWorldPoint(screen);
            var p = new Vector2(world.X, world.Y);
            if (item.clipWorld is { } clip && !clip.Contains(p)) continue;
            var local = item.graphic.transform.InverseTransformPoint(world);
            if (!item.graphic.HitTestLocal(new Vector2(local.X, local.Y))) continue;
            camera = item.camera;
            return item.graphic.gameObject;
        }
        camera = null;
        return null;
    }
}
