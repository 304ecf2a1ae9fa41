/*
 * Draws the benchmark scene straight through the loop's open sprite batch, as the bare side of the
 * comparison with the engine. Load has to run first, because it makes the hexagon texture and the
 * fonts that Draw uses on each frame. Positions, colours and texts come from BenchScene; Draw only
 * maps them from scene units to window pixels.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessoria.Bench.Window;

/// <summary>What the benchmark scene shows (300 hexagons, 20 texts, the same sway), for the bare loop.</summary>
internal sealed class BenchSceneDrawing : IBareDrawing
{
    private Texture2D hex = null!;
    private FontSystem fonts = null!;

    public void Load(GraphicsDevice device)
    {
        hex = BareLoop.Upload(device, Shapes.Hexagon(BenchScene.HEX_WIDTH, bevel: 4, gradient: 0.2f).Pixels);
        fonts = BareLoop.Font("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    }

    public void Draw(GraphicsDevice device, SpriteBatch batch, float seconds)
    {
        var w = device.Viewport.Width;
        var h = device.Viewport.Height;
        // The scene is 1280 units high whatever the window: at 1280 pixels a unit is one pixel, at
        // 640 half of one.
        var perUnit = h / 1280f;
        var sway = MathF.Sin(seconds * 2) * 8;
        device.Clear(new XColor(0x1B, 0x23, 0x40));
        var size = new Vector2(hex.Width, hex.Height) * perUnit;
        for (var i = 0; i < BenchScene.HEXAGONS; i++)
        {
            var p = BenchScene.HexPosition(i);
            var c = BenchScene.Palette[i % BenchScene.Palette.Length];
            // Scene positions count from the window's centre with y upwards, so y is subtracted,
            // and half the scaled size comes off because the batch places the top left corner. At
            // 720x1280, position (0, 0) without sway is centred on (360, 640).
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
    }
}
