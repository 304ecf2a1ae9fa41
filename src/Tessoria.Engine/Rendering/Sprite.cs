namespace Tessoria.Engine.Rendering;

/// <summary>
/// A picture made by code: its pixels come from a generator run once, when first drawn. The border (in
/// pixels) marks the part that stays unstretched when an image draws the sprite sliced (nine patches).
/// </summary>
public sealed class Sprite
{
    private PixelBuffer? pixels;
    private readonly Func<PixelBuffer> generate;

    public Sprite(string name, int width, int height, Func<PixelBuffer> generate, HitShape shape = HitShape.Rectangle, float border = 0)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.generate = generate;
        this.shape = shape;
        this.border = border;
    }

    public Sprite(string name, PixelBuffer pixels, HitShape shape = HitShape.Rectangle, float border = 0)
        : this(name, pixels.Width, pixels.Height, () => pixels, shape, border)
    {
        this.pixels = pixels;
        given = true;
    }

    // Pixels handed in (not made by the generator) cannot be made again: they are never let go.
    private bool given;

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public HitShape shape { get; }
    public float border { get; }

    /// <summary>The pixels, generated on first use.</summary>
    public PixelBuffer Pixels => pixels ??= generate();

    /// <summary>The pixels are at hand (handed in, or generated and not let go).</summary>
    internal bool HasPixels => pixels != null;

    /// <summary>Counts changes of the pixels, so the backend knows when to upload them again.</summary>
    internal int version;

    /// <summary>Puts new pixels of the same size in place (a web page's next frame).</summary>
    internal void Replace(PixelBuffer next)
    {
        if (next.Width != width || next.Height != height) throw new ArgumentException("a sprite's new pixels must keep its size", nameof(next));
        pixels = next;
        given = true;
        version++;
    }

    /// <summary>
    /// Lets go of generated pixels once the backend holds them (a texture): a large picture then lives once,
    /// not twice. Reading <see cref="Pixels"/> afterwards makes them again.
    /// </summary>
    internal void ReleasePixels()
    {
        if (!given) pixels = null;
    }

    /// <summary>The backend's texture for this sprite.</summary>
    internal object? backendHandle;

    /// <summary>The <see cref="version"/> the backend's texture holds.</summary>
    internal int backendVersion;

    public override string ToString() => name;
}
