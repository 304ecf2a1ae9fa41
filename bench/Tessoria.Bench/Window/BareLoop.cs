using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine.Rendering;

namespace Tessoria.Bench.Window;

/// <summary>
/// The yardstick: a plain MonoGame loop, uncapped and drawing every frame, with nothing of the engine in
/// between; what it draws is the given drawing's, so every comparison shares the same loop.
/// </summary>
internal sealed class BareLoop : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameRecorder recorder;
    private readonly IBareDrawing drawing;
    private readonly int frames;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private SpriteBatch batch = null!;
    private int drawn;

    private BareLoop(int width, int height, int frames, IBareDrawing drawing, FrameRecorder recorder)
    {
        this.frames = frames;
        this.drawing = drawing;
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

    /// <summary>Runs the loop in this process until it has drawn the frames, then prints the recorder's timings.</summary>
    public static void Run(int width, int height, int frames, IBareDrawing drawing, FrameRecorder recorder)
    {
        using (var game = new BareLoop(width, height, frames, drawing, recorder)) game.Run();
        recorder.Print();
    }

    /// <summary>A texture of the pixels with premultiplied alpha, as the engine's renderer uploads them.</summary>
    public static Texture2D Upload(GraphicsDevice device, PixelBuffer pixels)
    {
        var data = new byte[pixels.Rgba.Length];
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = pixels.Rgba[i + 3];
            data[i] = (byte)(pixels.Rgba[i] * a / 255);
            data[i + 1] = (byte)(pixels.Rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(pixels.Rgba[i + 2] * a / 255);
            data[i + 3] = a;
        }
        var texture = new Texture2D(device, pixels.Width, pixels.Height);
        texture.SetData(data);
        return texture;
    }

    public static FontSystem Font(string file)
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(file));
        return fonts;
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        drawing.Load(GraphicsDevice);
    }

    protected override void Draw(GameTime gameTime)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        drawing.Draw(GraphicsDevice, batch, (float)clock.Elapsed.TotalSeconds);
        batch.End();
        base.Draw(gameTime);
        recorder.Frame();
        if (++drawn >= frames) Exit();
    }
}
