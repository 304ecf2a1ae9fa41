namespace Tessoria.Puzzle.Solver;

/// <summary>
/// A plain backtracking count, the check on the dancing-links solver and the yardstick of its speed: fill
/// the first empty cell in board order with every placement that covers it and fits, recurse, undo. Same
/// rules and the same count (identical pieces grouped, pieces at most once), no column heuristic and no links.
/// </summary>
public sealed class BacktrackingSolver
{
    private readonly int[][][] covering; // per cell: (group, placement) pairs whose cells include it, as [group, index]
    private readonly List<List<int[]>> placements;
    private readonly int[] remaining;
    private readonly bool[] filled;
    private int solutions;
    private int limit;
    private long nodes;

    public BacktrackingSolver(PlacementTable table)
    {
        placements = table.placements;
        remaining = table.groups.Select(g => g.Count).ToArray();
        filled = new bool[table.cells.Count];
        var lists = Enumerable.Range(0, table.cells.Count).Select(_ => new List<int[]>()).ToArray();
        for (int g = 0; g < placements.Count; g++)
            for (int p = 0; p < placements[g].Count; p++)
                foreach (var cell in placements[g][p]) lists[cell].Add(new[] { g, p });
        covering = lists.Select(l => l.ToArray()).ToArray();
    }

    public SolveResult Count(int maxSolutions)
    {
        limit = Math.Max(1, maxSolutions);
        solutions = 0;
        nodes = 0;
        Search(0);
        return new SolveResult(solutions, nodes, solutions >= limit);
    }

    private void Search(int from)
    {
        int cell = from;
        while (cell < filled.Length && filled[cell]) cell++;
        if (cell == filled.Length)
        {
            solutions++;
            return;
        }
        foreach (var option in covering[cell])
        {
            int g = option[0];
            if (remaining[g] == 0) continue;
            var cells = placements[g][option[1]];
            bool free = true;
            foreach (var c in cells)
                if (filled[c]) { free = false; break; }
            if (!free) continue;
            nodes++;
            foreach (var c in cells) filled[c] = true;
            remaining[g]--;
            Search(cell + 1);
            remaining[g]++;
            foreach (var c in cells) filled[c] = false;
            if (solutions >= limit) return;
        }
    }
}
