using System.Numerics;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// Finds tray anchors for pieces in the tray grid so that no two footprints share or touch a cell,
/// which keeps every piece easy to pick up. Larger pieces go first; each takes the first free place in
/// a scan order, and of two scan orders (by columns, by rows) the one with the smaller tray wins.
/// </summary>
public static class TrayPacker
{
    /// <summary>
    /// Rows a tray is packed into first. Every shipped level was packed this way, so the grid's last row
    /// (<see cref="LevelLimits.TRAY_ROWS"/> rows in all) is taken only by a tray that does not fit above it.
    /// Changing this number changes the tray of every generated level.
    /// </summary>
    private const int FIRST_TRY_ROWS = LevelLimits.TRAY_ROWS - 1;

    /// <summary>Tray anchors in the order of <paramref name="pieces"/>, or null when they do not fit.</summary>
    public static List<Vector2>? Pack(IReadOnlyList<PieceData> pieces) =>
        Pack(pieces, FIRST_TRY_ROWS) ?? Pack(pieces, LevelLimits.TRAY_ROWS);

    private static List<Vector2>? Pack(IReadOnlyList<PieceData> pieces, int rows)
    {
        List<Vector2>? best = null;
        float bestArea = float.MaxValue;
        foreach (bool byColumns in new[] { true, false })
        {
            var anchors = Pack(pieces, byColumns, rows);
            if (anchors == null) continue;
            var size = HexGrid.FrameSize(pieces.SelectMany((p, i) => p.GetMatchPositions(anchors[i])));
            float area = size.X * size.Y;
            if (area < bestArea)
            {
                bestArea = area;
                best = anchors;
            }
        }
        return best;
    }

    private static List<Vector2>? Pack(IReadOnlyList<PieceData> pieces, bool byColumns, int rows)
    {
        var order = Enumerable.Range(0, pieces.Count).OrderByDescending(i => pieces[i].tiles.Count).ThenBy(i => i).ToList();
        var blocked = new bool[LevelLimits.TRAY_COLUMNS, rows];
        var anchors = new Vector2[pieces.Count];
        var cells = new List<Vector2>();
        foreach (var i in order)
        {
            bool placed = false;
            int outer = byColumns ? LevelLimits.TRAY_COLUMNS : rows;
            int inner = byColumns ? rows : LevelLimits.TRAY_COLUMNS;
            for (int a = 0; a < outer && !placed; a++)
            {
                for (int b = 0; b < inner && !placed; b++)
                {
                    var anchor = byColumns ? new Vector2(a, b) : new Vector2(b, a);
                    HexGrid.GetMatchPositions(pieces[i].tilePositions, pieces[i].center.X, anchor, cells);
                    if (!cells.All(c => Inside(c, rows) && !blocked[(int)c.X, (int)c.Y])) continue;
                    // A footprint blocks its own cells and their neighbours for every later piece.
                    foreach (var c in cells)
                    {
                        blocked[(int)c.X, (int)c.Y] = true;
                        foreach (var n in HexGrid.Neighbours(c))
                            if (Inside(n, rows)) blocked[(int)n.X, (int)n.Y] = true;
                    }
                    anchors[i] = anchor;
                    placed = true;
                }
            }
            if (!placed) return null;
        }
        return anchors.ToList();
    }

    private static bool Inside(Vector2 c, int rows) => c.X >= 0 && c.Y >= 0 && c.X < LevelLimits.TRAY_COLUMNS && c.Y < rows;
}
