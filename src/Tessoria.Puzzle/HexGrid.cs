using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>
/// The one home of the hexagon arithmetic: cell to layout position, and moving a piece's shape from one
/// anchor cell to another. Cells are (column, row) float pairs with integral values; columns interlock,
/// odd columns sitting half a row higher. Everything is single precision so that the board, the tray,
/// hints and the level tool agree to the last bit.
/// </summary>
public static class HexGrid
{
    /// <summary>Edge length, also the distance from a hexagon's centre to its left or right vertex.</summary>
    public const float EDGE_SIZE = 42f;

    /// <summary>Vertex-to-vertex width.</summary>
    public const float WIDTH = 84f;

    /// <summary>Flat-to-flat height. Kept as the literal the level art was drawn with, not 42 × √3.</summary>
    public const float HEIGHT = 72.744f;

    /// <summary>Half of <see cref="HEIGHT"/>, as its own literal so that sums stay exact.</summary>
    public const float HALF_HEIGHT = 36.372f;

    /// <summary>Horizontal distance between neighbouring column centres (1.5 edges).</summary>
    public const float COLUMN_PITCH = 63f;

    /// <summary>Centre of a cell in layout units; cell (0, 0) has its bounding box at the origin.</summary>
    public static Vector3 GetLocalPosition(int col, int row)
    {
        float x = (col * 1.5f + 1f) * EDGE_SIZE;
        float y = col % 2 == 0 ? (row + 0.5f) * HEIGHT : (row + 1f) * HEIGHT;
        return new Vector3(x, y, 0f);
    }

    /// <summary>Centre of a cell given as a float pair; the components are truncated toward zero.</summary>
    public static Vector3 GetLocalPosition(Vector2 cell) => GetLocalPosition((int)cell.X, (int)cell.Y);

    /// <summary>
    /// The cells a shape covers when its first tile stands on <paramref name="anchor"/>, in tile order.
    /// <paramref name="tilePositions"/> are the tiles' offsets from the first tile, whose column is
    /// <paramref name="firstTileColumn"/>.
    /// </summary>
    public static List<Vector2> GetMatchPositions(IReadOnlyList<Vector2> tilePositions, float firstTileColumn, Vector2 anchor)
    {
        var result = new List<Vector2>(tilePositions.Count);
        GetMatchPositions(tilePositions, firstTileColumn, anchor, result);
        return result;
    }

    /// <summary>
    /// As <see cref="GetMatchPositions(IReadOnlyList{Vector2}, float, Vector2)"/>, filling
    /// <paramref name="into"/> (cleared first) so that the drag's per-frame fit test allocates nothing.
    /// </summary>
    public static void GetMatchPositions(IReadOnlyList<Vector2> tilePositions, float firstTileColumn, Vector2 anchor, List<Vector2> into)
    {
        into.Clear();
        int d = (int)(anchor.X - firstTileColumn);
        // An odd column move crosses the half-row interlock, so tiles in odd offset columns gain or lose
        // a row depending on which kind of column the anchor lands in.
        bool shift = d % 2 != 0;
        float s = anchor.X % 2f == 0f ? -1f : 1f;
        for (int i = 0; i < tilePositions.Count; i++)
        {
            var offset = tilePositions[i];
            if (shift && offset.X % 2f != 0f) offset.Y += s;
            into.Add(anchor + offset);
        }
    }

    /// <summary>
    /// Size of the rectangle that frames the given cells: (minX + maxX, minY + maxY) over their centres,
    /// which is their extent plus one tile with equal margins on both sides. Empty input gives zero. With a
    /// <paramref name="scale"/> the centres are scaled first, as the tray lays them out.
    /// </summary>
    public static Vector2 FrameSize(IEnumerable<Vector2> cells, float scale = 1f) =>
        Bounds(cells, out var min, out var max, scale) ? min + max : Vector2.Zero;

    /// <summary>
    /// The lowest and highest layout coordinates of the given cells' centres, scaled by
    /// <paramref name="scale"/>; false (and zeros) for no cells.
    /// </summary>
    public static bool Bounds(IEnumerable<Vector2> cells, out Vector2 min, out Vector2 max, float scale = 1f)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        bool any = false;
        foreach (var cell in cells)
        {
            var p = GetLocalPosition(cell) * scale;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
            any = true;
        }
        min = any ? new Vector2(minX, minY) : Vector2.Zero;
        max = any ? new Vector2(maxX, maxY) : Vector2.Zero;
        return any;
    }

    /// <summary>Whether two cells share an edge on the interlocked grid.</summary>
    public static bool AreNeighbours(Vector2 a, Vector2 b)
    {
        foreach (var n in Neighbours(a))
            if (n == b) return true;
        return false;
    }

    /// <summary>The six cells around a cell (some may have negative coordinates).</summary>
    public static Vector2[] Neighbours(Vector2 cell)
    {
        int col = (int)cell.X, row = (int)cell.Y;
        // The diagonal neighbours of an odd column sit one row higher than those of an even column.
        int up = col % 2 == 0 ? 0 : 1;
        return new[]
        {
            new Vector2(col, row + 1),
            new Vector2(col, row - 1),
            new Vector2(col - 1, row - 1 + up),
            new Vector2(col - 1, row + up),
            new Vector2(col + 1, row - 1 + up),
            new Vector2(col + 1, row + up),
        };
    }

    /// <summary>
    /// The mirror image of a cell across the vertical line through column <paramref name="axisColumn"/>.
    /// Columns an even distance apart share their parity, so the row stays.
    /// </summary>
    public static Vector2 MirrorLeftRight(Vector2 cell, int axisColumn) => new(2 * axisColumn - (int)cell.X, (int)cell.Y);

    /// <summary>
    /// The mirror image of a cell across a horizontal line: row r of an even column goes to
    /// <paramref name="rowSum"/> − r, and of an odd column (half a row higher) to rowSum − 1 − r.
    /// </summary>
    public static Vector2 MirrorTopBottom(Vector2 cell, int rowSum)
    {
        int col = (int)cell.X, row = (int)cell.Y;
        return new Vector2(col, col % 2 == 0 ? rowSum - row : rowSum - 1 - row);
    }

    /// <summary>
    /// Moves a whole group of cells rigidly so that <paramref name="cells"/>[0] lands on
    /// <paramref name="anchor"/>, keeping the group's order (the shape translation applied to a set).
    /// </summary>
    public static List<Vector2> Translate(IReadOnlyList<Vector2> cells, Vector2 anchor)
    {
        if (cells.Count == 0) return new List<Vector2>();
        var offsets = new List<Vector2>(cells.Count);
        foreach (var c in cells) offsets.Add(c - cells[0]);
        return GetMatchPositions(offsets, cells[0].X, anchor);
    }
}
