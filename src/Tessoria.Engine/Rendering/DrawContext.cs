using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>Handed to a graphic while it draws: converts its local rectangle to the screen and records commands.</summary>
public sealed class DrawContext
{
    internal List<DrawCommand> commands;
    internal Camera camera = null!;
    internal Graphic graphic = null!;
    internal float alpha = 1f;
    internal RectF? clip;

    internal DrawContext(List<DrawCommand> commands) => this.commands = commands;

    /// <summary>Opacity inherited from groups, multiplied with the graphic's own fade.</summary>
    public float Alpha => alpha;

    public Camera Camera => camera;

    /// <summary>Screen pixels per local unit of the graphic.</summary>
    public float PixelsPerLocalUnit => camera.PixelsPerUnit * graphic.transform.lossyScale;

    /// <summary>A rectangle in the graphic's local units as a screen rectangle.</summary>
    public RectF ToScreen(RectF local)
    {
        var t = graphic.transform;
        var min = t.TransformPoint(new Vector3(local.X, local.Y, 0));
        var s = t.lossyScale;
        return camera.WorldToScreenRect(new RectF(min.X, min.Y, local.Width * s, local.Height * s));
    }

    public void DrawSprite(Sprite? sprite, RectF source, RectF screenDest, Color color, float rotation = 0)
    {
        var c = Tinted(color);
        if (c.a <= 0.001f || screenDest.Width <= 0 || screenDest.Height <= 0) return;
        if (clip is { } k && (screenDest.X > k.XMax || screenDest.XMax < k.X || screenDest.Y > k.YMax || screenDest.YMax < k.Y)) return;
        commands.Add(new DrawCommand(DrawKind.Sprite, sprite, source, screenDest, c, rotation, clip, null, 0, FontStyle.Normal, graphic.gameObject));
    }

    public void DrawText(string text, float pixelSize, FontStyle style, Vector2 topLeft, Color color)
    {
        var c = Tinted(color);
        if (c.a <= 0.001f || string.IsNullOrEmpty(text) || pixelSize < 1f) return;
        commands.Add(new DrawCommand(DrawKind.Text, null, default, new RectF(topLeft.X, topLeft.Y, 0, 0), c, 0, clip, text, pixelSize, style, graphic.gameObject));
    }

    private Color Tinted(Color color)
    {
        var c = color * graphic.tintColor;
        return c with { a = c.a * alpha };
    }

    /// <summary>Measures text as the backend will draw it.</summary>
    public Vector2 Measure(string text, float pixelSize, FontStyle style) => Runtime.Current.Text.Measure(text, pixelSize, style);
}
