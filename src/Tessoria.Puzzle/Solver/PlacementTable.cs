using System.Numerics;

namespace Tessoria.Puzzle.Solver;

/// <summary>
/// Every way the game lets a level's pieces lie on its board: each piece translated (never rotated)
/// so that its anchor stands on a board cell, kept when all its tiles land on board cells. Pieces the
/// game treats as the same shape share one group, so that swapping them is not a second solution.
/// </summary>
public sealed class PlacementTable
{
    /// <summary>The board cells, in the order of the positions text; placements refer to these indices.</summary>
    public readonly List<Vector2> cells;

    /// <summary>For each shape group, the ids of its pieces (the first is the group's sample).</summary>
    public readonly List<List<int>> groups = new();

    /// <summary>For each shape group, its placements as sorted board-cell indices.</summary>
    public readonly List<List<int[]>> placements = new();

    /// <summary>For each shape group, the board-cell index of the anchor of each of its placements.</summary>
    public readonly List<List<int>> anchors = new();

    public PlacementTable(LevelData level)
    {
        cells = level.cells;
        var index = new Dictionary<Vector2, int>();
        for (int i = 0; i < cells.Count; i++) index[cells[i]] = i;

        foreach (var piece in level.pieces)
        {
            int g = groups.FindIndex(members => PieceShapes.IsSame(level.pieces[members[0]], piece));
            if (g >= 0)
            {
                groups[g].Add(piece.id);
                continue;
            }
            groups.Add(new List<int> { piece.id });
            var list = new List<int[]>();
            var at = new List<int>();
            var buffer = new List<Vector2>();
            for (int a = 0; a < cells.Count; a++)
            {
                var anchor = cells[a];
                HexGrid.GetMatchPositions(piece.tilePositions, piece.center.X, anchor, buffer);
                var row = new int[buffer.Count];
                bool fits = true;
                for (int t = 0; t < buffer.Count && fits; t++)
                    fits = index.TryGetValue(buffer[t], out row[t]);
                if (!fits) continue;
                Array.Sort(row);
                list.Add(row);
                at.Add(a);
            }
            placements.Add(list);
            anchors.Add(at);
        }
    }
}
