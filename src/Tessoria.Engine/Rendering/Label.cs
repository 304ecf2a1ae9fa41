using System.Numerics;

namespace Tessoria.Engine;

/// <summary>
/// Text drawn inside the transform's rectangle from a TTF font at run time: any Unicode text, lines split at
/// '\n', a size in local units, a colour and an alignment. With <see cref="autoShrink"/> the text gets smaller
/// until it fits the rectangle.
/// </summary>
public sealed class Label : Graphic
{
    private string measuredText = "";
    private float measuredSize;
    private FontStyle measuredStyle;
    private Vector2 measured;

    public Label() => raycastTarget = false;

    public string text = "";
    public float fontSize = 32f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool autoShrink;

    /// <summary>Optional drop shadow, offset in local units (down-right for positive values).</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(2, -2);

    protected internal override void Populate(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        var dest = ctx.ToScreen(transform.rect);
        var ppl = ctx.PixelsPerLocalUnit;
        var px = fontSize * ppl;
        if (px < 1f) return;
        var size = Measure(px);
        if (autoShrink && dest.Width > 0 && (size.X > dest.Width || size.Y > dest.Height && dest.Height > 0))
        {
            var f = MathF.Min(dest.Width / MathF.Max(1, size.X), dest.Height > 0 ? dest.Height / MathF.Max(1, size.Y) : 1);
            px *= f;
            size *= f;
        }
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = col switch { 0 => dest.X, 1 => dest.X + (dest.Width - size.X) / 2, _ => dest.XMax - size.X };
        var y = row switch { 0 => dest.Y, 1 => dest.Y + (dest.Height - size.Y) / 2, _ => dest.YMax - size.Y };
        var tint = color with { a = color.a * fadeAlpha };
        if (shadowColor.a > 0)
        {
            var offset = new Vector2(shadowOffset.X, -shadowOffset.Y) * ppl;
            ctx.DrawText(text, px, fontStyle, new Vector2(x, y) + offset, shadowColor with { a = shadowColor.a * tint.a });
        }
        ctx.DrawText(text, px, fontStyle, new Vector2(x, y), tint);
    }

    /// <summary>The text's size in local units at its font size.</summary>
    public Vector2 PreferredSize => Runtime.Current.Text.Measure(text, fontSize, fontStyle);

    private Vector2 Measure(float px)
    {
        if (!ReferenceEquals(text, measuredText) || px != measuredSize || fontStyle != measuredStyle)
        {
            measuredText = text;
            measuredSize = px;
            measuredStyle = fontStyle;
            measured = Runtime.Current.Text.Measure(text, px, fontStyle);
        }
        return measured;
    }
}
