using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessoria.Bench;

/// <summary>
/// The yardstick: a plain MonoGame loop that draws what the benchmark scene shows (300 hexagons, 20 texts,
/// the same sway) with nothing of the engine in between, uncapped, drawing every frame.
/// </summary>
internal sealed class BareLoop : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameRecorder recorder;
    private readonly int frames;
    private SpriteBatch batch = null!;
    private Texture2D hex = null!;
    private FontSystem fonts = null!;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private int drawn;

    public BareLoop(int width, int height, int frames, FrameRecorder recorder)
    {
        this.frames = frames;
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
        var pixels = Shapes.Hexagon(BenchScene.HEX_WIDTH, bevel: 4, gradient: 0.2f).Pixels;
        var data = new byte[pixels.Rgba.Length];
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = pixels.Rgba[i + 3];
            data[i] = (byte)(pixels.Rgba[i] * a / 255);
            data[i + 1] = (byte)(pixels.Rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(pixels.Rgba[i + 2] * a / 255);
            data[i + 3] = a;
        }
        hex = new Texture2D(GraphicsDevice, pixels.Width, pixels.Height);
        hex.SetData(data);
        fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
    }

    protected override void Draw(GameTime gameTime)
    {
        var w = GraphicsDevice.Viewport.Width;
        var h = GraphicsDevice.Viewport.Height;
        var perUnit = h / 1280f;
        var sway = MathF.Sin((float)clock.Elapsed.TotalSeconds * 2) * 8;
        GraphicsDevice.Clear(new XColor(0x1B, 0x23, 0x40));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var size = new Vector2(hex.Width, hex.Height) * perUnit;
        for (var i = 0; i < BenchScene.HEXAGONS; i++)
        {
            var p = BenchScene.HexPosition(i);
            var c = BenchScene.Palette[i % BenchScene.Palette.Length];
            var at = new Vector2(w / 2f + (p.X + sway) * perUnit - size.X / 2, h / 2f - p.Y * perUnit - size.Y / 2);
            batch.Draw(hex, at, null, new XColor(c.r, c.g, c.b), 0, Vector2.Zero, perUnit, SpriteEffects.None, 0);
        }
        var font = fonts.GetFont(MathF.Round(22 * perUnit));
        for (var i = 0; i < BenchScene.LABELS; i++)
        {
            var p = BenchScene.LabelPosition(i);
            var text = BenchScene.LabelText(i);
            var m = font.MeasureString(text);
            font.DrawText(batch, text, new Vector2(w / 2f + p.X * perUnit - m.X / 2, h / 2f - p.Y * perUnit - m.Y / 2), XColor.White);
        }
        batch.End();
        base.Draw(gameTime);
        recorder.Frame();
        if (++drawn >= frames) Exit();
    }
}
