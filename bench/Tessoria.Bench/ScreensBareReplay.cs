/*
 * Redraws a recorded list of draw commands with plain MonoGame calls, giving a cost to hold the
 * engine's own frame against. Load has to run before Draw, because it fills the textures and fonts
 * that Draw looks up without checking.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Bench.Window;
using Tessoria.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessoria.Bench;

/// <summary>
/// The yardstick for a screen, for the bare loop: the very sprites and texts one frame of the screen is made
/// of (recorded on the headless host), drawn again every frame.
/// </summary>
internal sealed class ScreensBareReplay(IReadOnlyList<DrawCommand> commands) : IBareDrawing
{
    private readonly Dictionary<Sprite, Texture2D> textures = new();
    private Texture2D white = null!;
    private FontSystem regular = null!, bold = null!;

    public void Load(GraphicsDevice device)
    {
        // One white pixel serves commands without a sprite: stretched and tinted, it gives a plain
        // rectangle.
        white = new Texture2D(device, 1, 1);
        white.SetData([XColor.White]);
        // A sprite used by several commands is uploaded once, so Draw finds a texture for each
        // sprite in the list.
        foreach (var c in commands)
            if (c.Sprite != null && !textures.ContainsKey(c.Sprite)) textures[c.Sprite] = BareLoop.Upload(device, c.Sprite.Pixels);
        regular = BareLoop.Font("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        bold = BareLoop.Font("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    }

    /// <summary>
    /// Scales colour by alpha, as premultiplied blending expects: (1, 0.5, 0) at alpha 0.5 becomes
    /// (0.5, 0.25, 0).
    /// </summary>
    private static XColor Premultiplied(Tessoria.Engine.Rendering.Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    public void Draw(GraphicsDevice device, SpriteBatch batch, float seconds)
    {
        // Recorded order is kept, since later commands paint over earlier ones.
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    device.Clear(new XColor(c.Color.r, c.Color.g, c.Color.b));
                    break;
                case DrawKind.Sprite:
                    var texture = c.Sprite == null ? white : textures[c.Sprite];
                    var src = new XRectangle((int)c.Source.X, (int)c.Source.Y, (int)c.Source.Width, (int)c.Source.Height);
                    // The position is cut to whole pixels and the size rounded up, so a width of
                    // 10.2 becomes 11 and a thin sprite doesn't shrink to nothing.
                    var dest = new XRectangle((int)c.Dest.X, (int)c.Dest.Y, (int)MathF.Ceiling(c.Dest.Width), (int)MathF.Ceiling(c.Dest.Height));
                    batch.Draw(texture, dest, src, Premultiplied(c.Color));
                    break;
                case DrawKind.Text:
                    var font = (c.Style == FontStyle.Bold ? bold : regular).GetFont(MathF.Round(c.PixelSize));
                    font.DrawText(batch, c.Text, new Vector2(c.Dest.X, c.Dest.Y), Premultiplied(c.Color));
                    break;
            }
        }
    }
}
