using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.UI;

/// <summary>
/// Lays the active children out in a row from left to right, each at its own size with <see cref="spacing"/>
/// between them, placed vertically by the alignment. With <see cref="resizeToFit"/> the object's width
/// becomes that of the row (the pages of a horizontal scroll view, for example).
/// </summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public float spacing;

    /// <summary>Sets this object's width to the row's width plus the padding.</summary>
    public bool resizeToFit;

    protected override void Place(IReadOnlyList<Transform> children)
    {
        var width = 0f;
        var height = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            width += children[i].size.X + (i > 0 ? spacing : 0);
            height = MathF.Max(height, children[i].size.Y);
        }
        if (resizeToFit) transform.size = new Vector2(width + 2 * padding, transform.size.Y);
        var inner = Inner;
        var shift = AlignmentShift(new Vector2(width, height));
        var x = inner.X + shift.X;
        var top = inner.YMax + shift.Y;
        var row = (int)childAlignment / 3;
        foreach (var child in children)
        {
            // Each child keeps to the row's top, middle or bottom line as the alignment says.
            var y = top - height + (height - child.size.Y) * (1 - row / 2f);
            PlaceChild(child, new Vector2(x, y));
            x += child.size.X + spacing;
        }
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacing);
        hash.Add(resizeToFit);
    }
}
