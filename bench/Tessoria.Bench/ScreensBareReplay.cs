using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessoria.Bench;

/// <summary>
/// The yardstick for a screen: a plain MonoGame loop that draws the very sprites and texts one frame of the
/// screen is made of (recorded on the headless host), with nothing of the engine in between, every frame.
/// </summary>
internal sealed class ScreensBareReplay : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameRecorder recorder;
    private readonly int frames;
    private readonly IReadOnlyList<DrawCommand> commands;
    private readonly Dictionary<Sprite, Texture2D> textures = new();
    private SpriteBatch batch = null!;
    private Texture2D white = null!;
    private FontSystem regular = null!, bold = null!;
    private int drawn;

    public ScreensBareReplay(int width, int height, int frames, IReadOnlyList<DrawCommand> commands, FrameRecorder recorder)
    {
        this.frames = frames;
        this.commands = commands;
        this.recorder = recorder;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Bare MonoGame";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData([XColor.White]);
        foreach (var c in commands)
            if (c.Sprite != null && !textures.ContainsKey(c.Sprite)) textures[c.Sprite] = Upload(c.Sprite);
        regular = new FontSystem();
        regular.AddFont(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        bold = new FontSystem();
        bold.AddFont(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));
    }

    private Texture2D Upload(Sprite sprite)
    {
        var pixels = sprite.Pixels;
        var data = new byte[pixels.Rgba.Length];
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = pixels.Rgba[i + 3];
            data[i] = (byte)(pixels.Rgba[i] * a / 255);
            data[i + 1] = (byte)(pixels.Rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(pixels.Rgba[i + 2] * a / 255);
            data[i + 3] = a;
        }
        var texture = new Texture2D(GraphicsDevice, pixels.Width, pixels.Height);
        texture.SetData(data);
        return texture;
    }

    private static XColor Premultiplied(Tessoria.Engine.Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    protected override void Draw(GameTime gameTime)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    GraphicsDevice.Clear(new XColor(c.Color.r, c.Color.g, c.Color.b));
                    break;
                case DrawKind.Sprite:
                    var texture = c.Sprite == null ? white : textures[c.Sprite];
                    var src = new XRectangle((int)c.Source.X, (int)c.Source.Y, (int)c.Source.Width, (int)c.Source.Height);
                    var dest = new XRectangle((int)c.Dest.X, (int)c.Dest.Y, (int)MathF.Ceiling(c.Dest.Width), (int)MathF.Ceiling(c.Dest.Height));
                    batch.Draw(texture, dest, src, Premultiplied(c.Color));
                    break;
                case DrawKind.Text:
                    var font = (c.Style == FontStyle.Bold ? bold : regular).GetFont(MathF.Round(c.PixelSize));
                    font.DrawText(batch, c.Text, new Vector2(c.Dest.X, c.Dest.Y), Premultiplied(c.Color));
                    break;
            }
        }
        batch.End();
        base.Draw(gameTime);
        recorder.Frame();
        if (++drawn >= frames) Exit();
    }
}
