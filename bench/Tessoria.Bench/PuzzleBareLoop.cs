/*
 * Opens a MonoGame window that draws a fixed scene as fast as it can and reports each frame to the
 * FrameRecorder it was given. The constructor switches off frame pacing, LoadContent builds the
 * hexagon texture and the font, and Draw repeats the scene and counts frames until the limit, then
 * ends the loop. The moving group takes its place from the clock, so its speed does not depend on
 * the frame rate.
 */
using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessoria.Bench;

/// <summary>
/// The yardstick for the game scene: a plain MonoGame loop drawing the same number of tile-sized hexagon
/// sprites as a drag frame of the game, a group of five of them following a circle every frame, and the
/// caption, with nothing of the engine in between.
/// </summary>
internal sealed class PuzzleBareLoop : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly FrameRecorder recorder;
    private readonly int frames;
    private readonly int sprites;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private SpriteBatch batch = null!;
    private Texture2D hex = null!;
    private FontSystem fonts = null!;
    private int drawn;

    public PuzzleBareLoop(int width, int height, int frames, int sprites, FrameRecorder recorder)
    {
        this.frames = frames;
        this.sprites = sprites;
        this.recorder = recorder;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // With the fixed step and vertical sync both off, frames follow one another without
        // waiting, so the time between them reflects the work of drawing.
        IsFixedTimeStep = false;
        // MonoGame can otherwise sleep between frames while the window lacks focus, and that would
        // count as frame time.
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Bare MonoGame";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        var pixels = TileArt.PieceSprites()[1].Pixels;
        var data = new byte[pixels.Rgba.Length];
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = pixels.Rgba[i + 3];
            // BlendState.AlphaBlend expects colour already multiplied by alpha: red 200 at alpha
            // 128 is stored as 100.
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
        var perUnit = GraphicsDevice.Viewport.Height / 1280f;
        var size = new Vector2(Tile.WIDTH, Tile.HEIGHT) * perUnit;
        var scale = size.X / hex.Width;
        GraphicsDevice.Clear(new XColor(0x14, 0x1A, 0x2E));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var a = (float)clock.Elapsed.TotalSeconds * 3;
        var drag = new Vector2(w / 2f + MathF.Cos(a) * 200 * perUnit, 520 * perUnit + MathF.Sin(a) * 200 * perUnit);
        for (var i = 0; i < sprites; i++)
        {
            var col = i % 10;
            var row = i / 10 % 16;
            // The last five sprites form the moving group, 63 units apart; the rest fill a grid of
            // ten columns whose odd columns sit half a row lower. Rows wrap after 16, so sprite
            // 160 lands on sprite 0.
            var at = i >= sprites - 5
                ? drag + new Vector2((i - sprites + 5) * 63 * perUnit, 0)
                : new Vector2(45 * perUnit + col * 63 * perUnit, 60 * perUnit + row * 72.744f * perUnit + (col % 2) * 36.372f * perUnit);
            batch.Draw(hex, at - size / 2, null, XColor.White, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        }
        var font = fonts.GetFont(MathF.Round(56 * perUnit));
        font.DrawText(batch, "Level 60", new Vector2(w / 2f - 100 * perUnit, 30 * perUnit), XColor.White);
        font.DrawText(batch, "5", new Vector2(w - 80 * perUnit, 1150 * perUnit), XColor.White);
        batch.End();
        base.Draw(gameTime);
        // Recorded before the limit is tested, so the last frame is included.
        recorder.Frame();
        if (++drawn >= frames) Exit();
    }
}
