using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>A sprite (or, without one, a plain colour) drawn over the transform's rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;

    /// <summary>Scale of the sliced border: sprite pixels to local units.</summary>
    public float borderScale = 1f;

    /// <summary>Sets the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) transform.size = new Vector2(sprite.width, sprite.height);
    }

    protected internal override void Populate(DrawContext ctx)
    {
        var local = transform.rect;
        var dest = ctx.ToScreen(local);
        var tint = color with { a = color.a * fadeAlpha };
        if (sprite == null || type == ImageType.Simple || sprite.border <= 0)
        {
            var src = sprite == null ? new RectF(0, 0, 1, 1) : new RectF(0, 0, sprite.width, sprite.height);
            ctx.DrawSprite(sprite, src, dest, tint, rotation);
            return;
        }
        // Nine patches: the border keeps its size in local units, clamped to half the rectangle.
        var b = sprite.border;
        var ppl = ctx.PixelsPerLocalUnit;
        var bx = MathF.Min(b * borderScale * ppl, dest.Width / 2);
        var by = MathF.Min(b * borderScale * ppl, dest.Height / 2);
        float sw = sprite.width, sh = sprite.height;
        Span<float> sxs = [0, b, sw - b, sw];
        Span<float> sys = [0, b, sh - b, sh];
        Span<float> dxs = [dest.X, dest.X + bx, dest.XMax - bx, dest.XMax];
        Span<float> dys = [dest.Y, dest.Y + by, dest.YMax - by, dest.YMax];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var d = new RectF(dxs[i], dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                ctx.DrawSprite(sprite, new RectF(sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]), d, tint);
            }
    }

    protected internal override bool HitTestLocal(Vector2 local)
    {
        var r = transform.rect;
        if (!r.Contains(local)) return false;
        switch (sprite?.shape ?? HitShape.Rectangle)
        {
            case HitShape.Ellipse:
                {
                    var c = r.Center;
                    var dx = (local.X - c.X) / (r.Width / 2);
                    var dy = (local.Y - c.Y) / (r.Height / 2);
                    return dx * dx + dy * dy <= 1;
                }
            case HitShape.FlatTopHexagon:
                {
                    // Vertices on the left and right, flat edges on top and bottom.
                    var c = r.Center;
                    var hw = r.Width / 2;
                    var hh = r.Height / 2;
                    var x = MathF.Abs(local.X - c.X);
                    var y = MathF.Abs(local.Y - c.Y);
                    if (y > hh) return false;
                    return x <= hw - (hw / 2) * (y / hh);
                }
            default:
                return true;
        }
    }
}
