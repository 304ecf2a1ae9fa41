using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

/// <summary>
/// The kept layer: what a frame shares with the one before it is drawn once into the layer and reused, what
/// follows is drawn over it, and together they are always the frame, in its order.
/// </summary>
public sealed class KeptLayerTests
{
    /// <summary>Writes down what goes into the layer and what each frame draws, the layer's copy standing for its commands.</summary>
    private sealed class LayerRecorder : IPartialFrameBackend
    {
        public readonly List<string> layer = [];
        public RectF? part;

        public bool KeepsLastFrame { get; set; }

        public void LimitTo(RectF area) => part = area;

        public readonly List<string> frame = [];
        public int fills, drops, direct;
        public bool? opaque;
        private bool filling;

        public void BeginFrame(int width, int height)
        {
            part = null;
            frame.Clear();
            direct = 0;
            opaque = null;
        }

        public void BeginLayer(int width, int height)
        {
            layer.Clear();
            fills++;
            filling = true;
        }

        public void EndLayer() => filling = false;

        public void DrawLayer(bool opaque)
        {
            this.opaque = opaque;
            frame.AddRange(layer);
        }

        public void DropLayer()
        {
            layer.Clear();
            drops++;
        }

        public void Clear(Color color) => Add("clear " + color);

        public void DrawSprite(Sprite? sprite, RectF source, RectF dest, Color color, float rotationDegrees, RectF? clip) => Add("sprite " + dest + " " + color);

        public void DrawText(string text, float pixelSize, FontStyle style, Vector2 topLeft, Color color, RectF? clip) => Add("text " + text);

        public void EndFrame()
        {
        }

        private void Add(string what)
        {
            if (filling)
            {
                layer.Add(what);
                return;
            }
            frame.Add(what);
            direct++;
        }
    }

    private static string Describe(DrawCommand c) => c.Kind switch
    {
        DrawKind.Clear => "clear " + c.Color,
        DrawKind.Sprite => "sprite " + c.Dest + " " + c.Color,
        _ => "text " + c.Text,
    };

    /// <summary>A backdrop over the whole window, then five tiles in a row.</summary>
    private static Image[] Row()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        var ui = new GameObject("UI");
        ui.AddComponent<Canvas>().worldCamera = camera;
        ui.transform.localScale = 0.01f;
        ui.transform.size = new Vector2(720, 1280);
        var images = new Image[6];
        images[0] = new GameObject("Backdrop", ui.transform).AddComponent<Image>();
        images[0].transform.size = new Vector2(720, 1280);
        images[0].color = Color.gray;
        for (var i = 1; i < images.Length; i++)
        {
            images[i] = new GameObject("Tile" + i, ui.transform).AddComponent<Image>();
            images[i].transform.localPosition = new Vector3(-360 + i * 120, 0, 0);
            images[i].transform.size = new Vector2(100, 100);
        }
        return images;
    }

    [Fact]
    public void Only_what_changed_and_what_lies_over_it_is_drawn_over_the_kept_layer()
    {
        var host = new HeadlessHost(720, 1280);
        Image[] images = [];
        SceneManager.Register(0, "Row", () => images = Row());
        host.LoadScene(0);
        var backend = new LayerRecorder();
        var runtime = host.Runtime;

        // Each step: change something, run a frame, draw it; then the layer and what was drawn over it are the frame.
        void Frame(Action change, int fills, int direct)
        {
            change();
            host.Step();
            runtime.Submit(backend);
            Assert.Equal(runtime.LastFrame.Select(Describe), backend.frame);
            Assert.Equal((fills, direct), (backend.fills, backend.direct));
        }

        // A still frame goes whole into the layer, and its copy is the frame (opaque: it starts with the camera's clear).
        Frame(() => { }, 1, 0);
        Assert.True(backend.opaque);

        // The last tile moves: the layer is filled once with what stays, then only the tile is drawn.
        Frame(() => images[5].transform.localPosition += new Vector3(3, 0, 0), 2, 1);
        Frame(() => images[5].transform.localPosition += new Vector3(3, 0, 0), 2, 1);
        Frame(() => images[5].transform.localPosition += new Vector3(3, 0, 0), 2, 1);

        // A middle one changes colour: everything from it on lies over it and is drawn over the smaller layer.
        Frame(() => images[3].color = Color.red, 3, 3);
        // Still again: the still part has grown, and the layer with it.
        Frame(() => { }, 4, 0);

        // A sprite whose pixels changed inside (a web page's next picture) fills the layer again.
        runtime.Render.MarkChanged();
        Frame(() => { }, 5, 0);

        // A new window size changes every picture's place: only the clear is shared, too little to copy, so the
        // frame is drawn whole and the layer let go; still again, it is kept anew.
        host.Resize(400, 700);
        Frame(() => { }, 5, 7);
        Assert.Equal(1, backend.drops);
        Frame(() => { }, 6, 0);

        // A frame that changed from its first command on shares nothing: drawn whole.
        Frame(() => Camera.main!.backgroundColor = Color.blue, 6, 7);
        Assert.Equal(2, backend.drops);
        Assert.Null(backend.opaque);
        Frame(() => { }, 7, 0);

        // Without the backdrop, what stays while a tile moves (the clear and four tiles) covers less than the
        // window: a copy of the window would cost more than drawing them, so every frame is drawn whole.
        Frame(() => images[0].enabled = false, 7, 6);
        Frame(() => images[5].transform.localPosition += new Vector3(3, 0, 0), 7, 6);
        Frame(() => images[5].transform.localPosition += new Vector3(3, 0, 0), 7, 6);
    }

    [Fact]
    public void While_the_window_holds_the_last_frame_a_frame_that_changes_a_little_is_redrawn_only_where_it_changed()
    {
        var host = new HeadlessHost(720, 1280);
        Image[] images = [];
        SceneManager.Register(0, "Row", () => images = Row());
        host.LoadScene(0);
        var backend = new LayerRecorder { KeepsLastFrame = true };
        var runtime = host.Runtime;
        RectF? Frame(Action change)
        {
            change();
            host.Step();
            runtime.Submit(backend);
            // Whatever part is redrawn, the backend is still given the whole frame, in order, to confine.
            Assert.Equal(runtime.LastFrame.Select(Describe), backend.frame);
            return backend.part;
        }
        RectF TileAt(int index) => runtime.LastFrame.Where(c => c.Kind == DrawKind.Sprite).ElementAt(index).Dest;
        static bool Inside(RectF inner, RectF outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
        void Move() => images[5].transform.localPosition += new Vector3(3, 0, 0);

        // The first frame, and the first of a move (the layer is filled anew), are drawn whole.
        Assert.Null(Frame(() => { }));
        Assert.Null(Frame(Move));
        var before = TileAt(5);
        var area = Frame(Move);

        // Over the kept layer, the moving tile's old and new places are redrawn, and no other tile's.
        Assert.NotNull(area);
        Assert.True(Inside(before, area.Value) && Inside(TileAt(5), area.Value), area + " misses the tile's places " + before + " and " + TileAt(5));
        Assert.True(area.Value.X > TileAt(4).XMax, area + " reaches the tile beside it " + TileAt(4));

        // A frame that changed nothing at all (a forced redraw) redraws nothing.
        Assert.Null(Frame(() => { }));
        Assert.Equal(0, Frame(() => { })!.Value.Width);

        // Once the window may not hold the last frame (after a resize, a window event), it is drawn whole.
        Frame(Move);
        backend.KeepsLastFrame = false;
        Assert.Null(Frame(Move));
        backend.KeepsLastFrame = true;
        Assert.NotNull(Frame(Move));

        // A frame with a command fewer cannot be matched command by command: drawn whole.
        Assert.Null(Frame(() => images[5].enabled = false));
    }

    [Fact]
    public void A_backend_without_a_layer_gets_every_command_every_frame()
    {
        var host = new HeadlessHost(720, 1280);
        Image[] tiles = [];
        SceneManager.Register(0, "Row", () => tiles = Row());
        host.LoadScene(0);
        var calls = new List<string>();
        var plain = new PlainRecorder(calls);
        for (var i = 0; i < 3; i++)
        {
            tiles[4].transform.localPosition += new Vector3(3, 0, 0);
            host.Step();
            calls.Clear();
            host.Runtime.Submit(plain);
            Assert.Equal(host.Runtime.LastFrame.Select(Describe), calls);
        }
    }

    private sealed class PlainRecorder(List<string> calls) : IRenderBackend
    {
        public void BeginFrame(int width, int height)
        {
        }

        public void Clear(Color color) => calls.Add("clear " + color);

        public void DrawSprite(Sprite? sprite, RectF source, RectF dest, Color color, float rotationDegrees, RectF? clip) => calls.Add("sprite " + dest + " " + color);

        public void DrawText(string text, float pixelSize, FontStyle style, Vector2 topLeft, Color color, RectF? clip) => calls.Add("text " + text);

        public void EndFrame()
        {
        }
    }
}
