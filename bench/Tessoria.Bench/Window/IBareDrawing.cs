using Microsoft.Xna.Framework.Graphics;

namespace Tessoria.Bench.Window;

/// <summary>What a <see cref="BareLoop"/> draws: textures and fonts made once the device exists, then one frame at a time.</summary>
internal interface IBareDrawing
{
    void Load(GraphicsDevice device);

    /// <summary>Draws one frame inside the loop's open sprite batch; <paramref name="seconds"/> is the time since the loop was made.</summary>
    void Draw(GraphicsDevice device, SpriteBatch batch, float seconds);
}
