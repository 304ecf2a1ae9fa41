using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Draws the engine's frame with one SpriteBatch: sprites become premultiplied textures on first use, text
/// goes through FontStashSharp into the same batch (so it keeps its place in the drawing order), and clip
/// rectangles become the scissor rectangle. The batch is only restarted when the clip changes. Small sprites
/// share a few atlas pages, so that a frame of many different tiles is a handful of draw calls rather than one
/// for each change of texture (each costs a flush, which under software GL is dear).
/// </summary>
internal sealed class SpriteBatchRenderer : IPartialFrameBackend, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState Unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D white;
    private readonly List<Texture2D> pages = [];
    private int shelfX, shelfY, shelfHeight;
    private bool begun;
    private bool noFonts;
    private RectF? activeClip;
    private int width, height;
    private RenderTarget2D? layer;

    // The area this frame redraws, when it redraws only a part (whole pixels): every draw is confined to it.
    private RectF? part;

    /// <summary>Pixels covered by the draws since the count was last taken (clears and the layer count the whole target).</summary>
    public double PixelsDrawn { get; set; }

    public SpriteBatchRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([XColor.White]);
    }

    /// <summary>Set by the window, frame by frame: whether its back buffer still holds the last frame presented.</summary>
    public bool KeepsLastFrame { get; set; }

    public void BeginFrame(int width, int height)
    {
        this.width = width;
        this.height = height;
        part = null;
        activeClip = null;
        Begin(null);
    }

    public void LimitTo(RectF area)
    {
        End();
        part = area;
        activeClip = area;
        Begin(area);
    }

    public void BeginLayer(int width, int height)
    {
        End();
        if (layer == null || layer.IsDisposed || layer.Width != width || layer.Height != height)
        {
            layer?.Dispose();
            // Its pixels stay between frames: that is what it is for.
            layer = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(layer);
        // The layer is always drawn whole, whatever part the last frame redrew.
        part = null;
        this.width = width;
        this.height = height;
        device.ScissorRectangle = new XRectangle(0, 0, width, height);
        device.Clear(XColor.Transparent);
        PixelsDrawn += (double)width * height;
        activeClip = null;
        Begin(null);
    }

    public void EndLayer()
    {
        End();
        device.SetRenderTarget(null);
    }

    public void DrawLayer(bool opaque)
    {
        if (layer == null || layer.IsDisposed) return;
        End();
        if (part is { } area)
        {
            // Only the part under the redrawn area is copied, one texel to one pixel as in the whole copy.
            var r = Whole(area);
            device.ScissorRectangle = r;
            if (!opaque) device.Clear(XColor.Black);
            batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, Scissored);
            batch.Draw(layer, r, r, XColor.White);
            batch.End();
            PixelsDrawn += (double)r.Width * r.Height;
            activeClip = area;
            Begin(area);
            return;
        }
        device.ScissorRectangle = new XRectangle(0, 0, width, height);
        if (!opaque) device.Clear(XColor.Black);
        batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, Unclipped);
        batch.Draw(layer, new XRectangle(0, 0, layer.Width, layer.Height), XColor.White);
        batch.End();
        PixelsDrawn += (double)layer.Width * layer.Height;
        activeClip = null;
        Begin(null);
    }

    private XRectangle Whole(RectF area)
    {
        var x0 = Math.Clamp((int)MathF.Floor(area.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(area.Y), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(area.XMax), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(area.YMax), 0, height);
        return new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // A draw's clip within the redrawn part, if any; null: no pixel of it may be drawn.
    private bool Confine(ref RectF? clip)
    {
        if (part is not { } area) return true;
        var limited = clip is { } c ? c.Intersect(area) : area;
        clip = limited;
        return limited.Width > 0 && limited.Height > 0;
    }

    public void DropLayer()
    {
        layer?.Dispose();
        layer = null;
    }

    public void Clear(Color color)
    {
        // A clear ends what was batched so far, so that it lands after it in order.
        End();
        device.ScissorRectangle = new XRectangle(0, 0, width, height);
        device.Clear(ToXna(color));
        PixelsDrawn += (double)width * height;
        Begin(activeClip);
    }

    public void DrawSprite(Sprite? sprite, RectF source, RectF dest, Color color, float rotationDegrees, RectF? clip)
    {
        if (!Confine(ref clip)) return;
        SetClip(clip);
        var texture = white;
        var src = new XRectangle(0, 0, 1, 1);
        if (sprite != null)
        {
            var slot = SlotOf(sprite);
            texture = slot.texture;
            src = new XRectangle(slot.x + (int)MathF.Round(source.X), slot.y + (int)MathF.Round(source.Y),
                Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        }
        var scale = new XVector2(dest.Width / src.Width, dest.Height / src.Height);
        PixelsDrawn += Covered(dest, clip);
        if (rotationDegrees == 0)
        {
            batch.Draw(texture, new XVector2(dest.X, dest.Y), src, ToXna(color), 0, XVector2.Zero, scale, SpriteEffects.None, 0);
            return;
        }
        // Engine angles turn counter-clockwise as seen on screen; the batch turns clockwise in its y-down space.
        var origin = new XVector2(src.Width / 2f, src.Height / 2f);
        var centre = new XVector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        batch.Draw(texture, centre, src, ToXna(color), -rotationDegrees * MathF.PI / 180f, origin, scale, SpriteEffects.None, 0);
    }

    public void DrawText(string text, float pixelSize, FontStyle style, System.Numerics.Vector2 topLeft, Color color, RectF? clip)
    {
        if (noFonts) return;
        SpriteFontBase font;
        try
        {
            font = Fonts.Get(style, pixelSize);
        }
        catch (FileNotFoundException e)
        {
            // Without a font the game still runs, only without its texts; the reason is logged once.
            noFonts = true;
            Log.Error("text is not drawn: " + e.Message);
            return;
        }
        if (!Confine(ref clip)) return;
        SetClip(clip);
        var s = pixelSize / Fonts.SizeFor(pixelSize);
        // At the font's own size, whole-pixel positions keep the glyphs as sharp as they were rasterised.
        var at = MathF.Abs(s - 1) < 0.001f
            ? new XVector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y))
            : new XVector2(topLeft.X, topLeft.Y);
        font.DrawText(batch, text, at, ToXna(color), scale: new XVector2(s, s));
        PixelsDrawn += Covered(Overdraw.TextBox(text, pixelSize, at.X, at.Y), clip);
    }

    private double Covered(RectF r, RectF? clip) => Overdraw.Covered(r, clip, width, height);

    public void EndFrame()
    {
        End();
        part = null;
        device.ScissorRectangle = new XRectangle(0, 0, width, height);
    }

    // Where a sprite's pixels are: on an atlas page (small sprites) or a texture of its own.
    private sealed record Slot(Texture2D texture, int x, int y, int width, int height, bool own);

    // Each page is a square of this many pixels; past the last page, sprites get textures of their own.
    private const int PAGE = 1024;
    private const int MAX_PAGES = 4;
    private const int LARGEST_ON_PAGE = 256;

    private Slot SlotOf(Sprite sprite)
    {
        if (sprite.backendHandle is Slot s && !s.texture.IsDisposed && sprite.backendVersion == sprite.version) return s;
        var pixels = sprite.Pixels;
        Slot slot;
        if (sprite.backendHandle is Slot old && !old.texture.IsDisposed && old.width == pixels.Width && old.height == pixels.Height)
        {
            // A sprite whose pixels were replaced (a web page's frames) keeps its place and uploads into it.
            slot = old;
        }
        else if (pixels.Width <= LARGEST_ON_PAGE && pixels.Height <= LARGEST_ON_PAGE && Place(pixels.Width, pixels.Height) is { } placed)
        {
            slot = placed;
        }
        else
        {
            var texture = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
            slot = new Slot(texture, 0, 0, pixels.Width, pixels.Height, own: true);
        }
        Upload(slot, pixels);
        sprite.backendVersion = sprite.version;
        // A texture of its own is held only by the sprite: a sprite that is dropped takes it along, and the
        // device releases whatever is left, pages included, when it closes.
        sprite.backendHandle = slot;
        // The texture holds the picture now; generated pixels are made again should anything read them.
        sprite.ReleasePixels();
        return slot;
    }

    // One buffer for every upload, grown to the largest: a picture's premultiplied copy is not a new array
    // each time (large ones would each be a large-object allocation, a web page's at every frame).
    private byte[] scratch = [];

    /// <summary>
    /// Premultiplies the pixels into the scratch buffer and uploads them; a slot on a page gets a pixel of
    /// border round it, copied from its edge, so that filtering at its edges reads its own edge pixels, as it
    /// would on a texture of its own, and never a neighbour's.
    /// </summary>
    private void Upload(Slot slot, PixelBuffer pixels)
    {
        var rgba = pixels.Rgba;
        int w = slot.width, h = slot.height, border = slot.own ? 0 : 1, pw = w + 2 * border, ph = h + 2 * border;
        var length = pw * ph * 4;
        if (scratch.Length < length) scratch = new byte[length];
        var data = scratch;
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - border, 0, h - 1);
            for (var x = 0; x < pw; x++)
            {
                var from = (sy * w + Math.Clamp(x - border, 0, w - 1)) * 4;
                var to = (y * pw + x) * 4;
                var a = rgba[from + 3];
                data[to] = (byte)((rgba[from] * a + 127) / 255);
                data[to + 1] = (byte)((rgba[from + 1] * a + 127) / 255);
                data[to + 2] = (byte)((rgba[from + 2] * a + 127) / 255);
                data[to + 3] = a;
            }
        }
        if (slot.own) slot.texture.SetData(data, 0, length);
        else slot.texture.SetData(0, new XRectangle(slot.x - 1, slot.y - 1, pw, ph), data, 0, length);
    }

    // Shelf packing, with room for a pixel of border round each sprite.
    private Slot? Place(int w, int h)
    {
        if (pages.Count > 0 && shelfX + w + 2 > PAGE)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + h + 2 > PAGE)
        {
            if (pages.Count == MAX_PAGES) return null;
            pages.Add(new Texture2D(device, PAGE, PAGE, false, SurfaceFormat.Color));
            (shelfX, shelfY, shelfHeight) = (0, 0, 0);
        }
        var slot = new Slot(pages[^1], shelfX + 1, shelfY + 1, w, h, own: false);
        shelfX += w + 2;
        shelfHeight = Math.Max(shelfHeight, h + 2);
        return slot;
    }

    private void SetClip(RectF? clip)
    {
        if (clip == activeClip) return;
        End();
        activeClip = clip;
        Begin(clip);
    }

    private void Begin(RectF? clip)
    {
        if (clip is { } c)
        {
            var x0 = Math.Clamp((int)MathF.Floor(c.X), 0, width);
            var y0 = Math.Clamp((int)MathF.Floor(c.Y), 0, height);
            var x1 = Math.Clamp((int)MathF.Ceiling(c.XMax), 0, width);
            var y1 = Math.Clamp((int)MathF.Ceiling(c.YMax), 0, height);
            device.ScissorRectangle = new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clip == null ? Unclipped : Scissored);
        begun = true;
    }

    private void End()
    {
        if (!begun) return;
        batch.End();
        begun = false;
    }

    /// <summary>Straight alpha to the premultiplied colour that the alpha-blend state expects.</summary>
    internal static XColor ToXna(Color c)
    {
        var a = Math.Clamp(c.a, 0, 1);
        // Rounded, not truncated as the float constructor does: half-transparent white must stay at 128.
        static int Byte(float v) => (int)MathF.Round(v * 255);
        return new XColor(Byte(Math.Clamp(c.r, 0, 1) * a), Byte(Math.Clamp(c.g, 0, 1) * a), Byte(Math.Clamp(c.b, 0, 1) * a), Byte(a));
    }

    public void Dispose()
    {
        layer?.Dispose();
        white.Dispose();
        foreach (var page in pages) page.Dispose();
        batch.Dispose();
    }
}
