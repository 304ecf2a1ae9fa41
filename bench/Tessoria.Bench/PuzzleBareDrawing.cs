using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Bench.Window;
using Tessoria.Game.Puzzle;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessoria.Bench;

/// <summary>
/// The yardstick for the game scene, for the bare loop: as many tile-sized hexagon sprites as a drag frame
/// of the game, a group of five of them following a circle every frame, and the caption.
/// </summary>
internal sealed class PuzzleBareDrawing(int sprites) : IBareDrawing
{
    private Texture2D hex = null!;
    private FontSystem fonts = null!;

    public void Load(GraphicsDevice device)
    {
        hex = BareLoop.Upload(device, TileArt.PieceSprites()[1].Pixels);
        fonts = BareLoop.Font("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    }

    public void Draw(GraphicsDevice device, SpriteBatch batch, float seconds)
    {
        var w = device.Viewport.Width;
        var perUnit = device.Viewport.Height / 1280f;
        var size = new Vector2(Tile.WIDTH, Tile.HEIGHT) * perUnit;
        var scale = size.X / hex.Width;
        device.Clear(new XColor(0x14, 0x1A, 0x2E));
        var a = seconds * 3;
        var drag = new Vector2(w / 2f + MathF.Cos(a) * 200 * perUnit, 520 * perUnit + MathF.Sin(a) * 200 * perUnit);
        for (var i = 0; i < sprites; i++)
        {
            var col = i % 10;
            var row = i / 10 % 16;
            var at = i >= sprites - 5
                ? drag + new Vector2((i - sprites + 5) * 63 * perUnit, 0)
                : new Vector2(45 * perUnit + col * 63 * perUnit, 60 * perUnit + row * 72.744f * perUnit + (col % 2) * 36.372f * perUnit);
            batch.Draw(hex, at - size / 2, null, XColor.White, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        }
        var font = fonts.GetFont(MathF.Round(56 * perUnit));
        font.DrawText(batch, "Level 60", new Vector2(w / 2f - 100 * perUnit, 30 * perUnit), XColor.White);
        font.DrawText(batch, "5", new Vector2(w - 80 * perUnit, 1150 * perUnit), XColor.White);
    }
}
