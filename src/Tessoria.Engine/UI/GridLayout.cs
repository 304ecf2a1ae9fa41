using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.UI;

/// <summary>
/// Lays the active children out in a grid of equal cells, filling rows from the upper left. Every child is
/// given the cell's size. The number of columns is <see cref="columns"/>, or as many as fit the width when 0.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;

    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int columns;

    protected override void Place(IReadOnlyList<Transform> children)
    {
        if (children.Count == 0) return;
        var inner = Inner;
        var perRow = columns > 0 ? columns : Math.Max(1, (int)((inner.Width + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
        var cols = Math.Min(perRow, children.Count);
        var rows = (children.Count + perRow - 1) / perRow;
        var block = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var shift = AlignmentShift(block);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % perRow;
            var row = i / perRow;
            var child = children[i];
            child.size = cellSize;
            var x = inner.X + shift.X + col * (cellSize.X + spacing.X);
            var top = inner.YMax + shift.Y - row * (cellSize.Y + spacing.Y);
            PlaceChild(child, new Vector2(x, top - cellSize.Y));
        }
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(cellSize);
        hash.Add(spacing);
        hash.Add(columns);
    }
}
