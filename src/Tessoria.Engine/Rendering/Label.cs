using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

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

    /// <summary>Breaks lines between words so that the text fits the rectangle's width.</summary>
    public bool wordWrap;

    private string wrappedFrom = "";
    private float wrappedWidth, wrappedSize;
    private string wrapped = "";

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
        var shown = wordWrap ? Wrapped(px, dest.Width) : text;
        var size = Measure(shown, px);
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
            ctx.DrawText(shown, px, fontStyle, new Vector2(x, y) + offset, shadowColor with { a = shadowColor.a * tint.a });
        }
        ctx.DrawText(shown, px, fontStyle, new Vector2(x, y), tint);
    }

    /// <summary>The text's size in local units at its font size.</summary>
    public Vector2 PreferredSize => Runtime.Current.Text.Measure(text, fontSize, fontStyle);

    private Vector2 Measure(string shown, float px)
    {
        if (!ReferenceEquals(shown, measuredText) || px != measuredSize || fontStyle != measuredStyle)
        {
            measuredText = shown;
            measuredSize = px;
            measuredStyle = fontStyle;
            measured = Runtime.Current.Text.Measure(shown, px, fontStyle);
        }
        return measured;
    }

    /// <summary>The text with line breaks where the next word would pass the width (a longer word keeps a line of its own).</summary>
    private string Wrapped(float px, float width)
    {
        if (ReferenceEquals(text, wrappedFrom) && px == wrappedSize && width == wrappedWidth) return wrapped;
        wrappedFrom = text;
        wrappedSize = px;
        wrappedWidth = width;
        var measure = Runtime.Current.Text;
        var result = new System.Text.StringBuilder(text.Length + 16);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            var line = "";
            foreach (var word in paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Measure(candidate, px, fontStyle).X > width)
                {
                    result.Append(line).Append('\n');
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Append(line);
        }
        return wrapped = result.ToString();
    }
}
