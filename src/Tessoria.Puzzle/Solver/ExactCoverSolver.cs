namespace Tessoria.Puzzle.Solver;

/// <summary>
/// Counts the ways to finish a level, as exact cover with dancing links (Knuth's Algorithm X).
/// Board cells are primary columns: each must be covered exactly once, since the game checks only a
/// full board. Each shape group is a secondary column with a capacity of its piece count, so every
/// piece is used at most once and decoys or spare pieces may stay in the tray. A placement chosen
/// from a group is a set member, never a numbered copy, so swapping identical pieces counts once.
/// </summary>
public sealed class ExactCoverSolver
{
    private readonly int[] left, right, up, down, column, size;
    private readonly int[] groupOfColumn;
    private readonly int[] remaining;
    private readonly int primaryCount;
    private readonly PlacementTable table;

    // For each row node: its shape group and the index of its placement in the group; -1 for headers.
    private readonly int[] rowGroup, rowPlacement;
    private readonly Stack<int> chosen = new();
    private List<int>? firstSolution;
    private bool recording;
    private int solutions;
    private int limit;
    private long nodes;

    public ExactCoverSolver(PlacementTable table)
    {
        this.table = table;
        primaryCount = table.cells.Count;
        int groupCount = table.groups.Count;
        int headers = 1 + primaryCount + groupCount;
        int total = headers;
        foreach (var list in table.placements)
            foreach (var row in list) total += row.Length + 1;

        left = new int[total];
        right = new int[total];
        up = new int[total];
        down = new int[total];
        column = new int[total];
        size = new int[headers];
        groupOfColumn = new int[headers];
        rowGroup = new int[total];
        rowPlacement = new int[total];
        Array.Fill(rowGroup, -1);
        remaining = new int[groupCount];

        // Node 0 is the root; primary headers are linked in a ring with it, secondary ones stand alone.
        for (int c = 0; c < headers; c++)
        {
            up[c] = down[c] = c;
            column[c] = c;
            groupOfColumn[c] = -1;
            if (c <= primaryCount)
            {
                left[c] = c == 0 ? primaryCount : c - 1;
                right[c] = c == primaryCount ? 0 : c + 1;
            }
            else
            {
                left[c] = right[c] = c;
            }
        }
        for (int g = 0; g < groupCount; g++)
        {
            groupOfColumn[1 + primaryCount + g] = g;
            remaining[g] = table.groups[g].Count;
        }

        int next = headers;
        for (int g = 0; g < groupCount; g++)
        {
            for (int p = 0; p < table.placements[g].Count; p++)
            {
                int first = next;
                foreach (var cell in table.placements[g][p]) Append(ref next, first, 1 + cell);
                Append(ref next, first, 1 + primaryCount + g);
                for (int n = first; n < next; n++) (rowGroup[n], rowPlacement[n]) = (g, p);
            }
        }
    }

    /// <summary>Counts solutions up to <paramref name="maxSolutions"/> (at least 1) and the rows tried.</summary>
    public SolveResult Count(int maxSolutions)
    {
        limit = Math.Max(1, maxSolutions);
        solutions = 0;
        nodes = 0;
        Search();
        return new SolveResult(solutions, nodes, solutions >= limit);
    }

    /// <summary>
    /// One way to finish the level: for each piece used, its id and the board cell its anchor tile lies on,
    /// in the order the search placed them; null when there is none. Identical pieces take their shape's
    /// places in id order.
    /// </summary>
    public List<(int piece, System.Numerics.Vector2 anchor)>? FindSolution()
    {
        limit = 1;
        solutions = 0;
        nodes = 0;
        firstSolution = null;
        chosen.Clear();
        recording = true;
        try { Search(); }
        finally { recording = false; }
        if (firstSolution == null) return null;
        var used = new int[table.groups.Count];
        var result = new List<(int, System.Numerics.Vector2)>(firstSolution.Count);
        foreach (var row in firstSolution)
        {
            var g = rowGroup[row];
            result.Add((table.groups[g][used[g]++], table.cells[table.anchors[g][rowPlacement[row]]]));
        }
        return result;
    }

    /// <summary>One way to finish a level read from its texts, as <see cref="FindSolution()"/>.</summary>
    public static List<(int piece, System.Numerics.Vector2 anchor)>? FindSolution(LevelData level) => new ExactCoverSolver(new PlacementTable(level)).FindSolution();

    private void Append(ref int next, int first, int col)
    {
        int n = next++;
        column[n] = col;
        up[n] = up[col];
        down[n] = col;
        down[up[col]] = n;
        up[col] = n;
        size[col]++;
        if (n == first)
        {
            left[n] = right[n] = n;
        }
        else
        {
            left[n] = left[first];
            right[n] = first;
            right[left[first]] = n;
            left[first] = n;
        }
    }

    private void Search()
    {
        if (right[0] == 0)
        {
            if (recording && solutions == 0) firstSolution = chosen.Reverse().ToList();
            solutions++;
            return;
        }
        // The column with the fewest candidates keeps the tree narrow.
        int c = right[0];
        for (int j = right[c]; j != 0; j = right[j])
            if (size[j] < size[c]) c = j;
        if (size[c] == 0) return;

        Cover(c);
        for (int r = down[c]; r != c && solutions < limit; r = down[r])
        {
            nodes++;
            if (recording) chosen.Push(r);
            for (int j = right[r]; j != r; j = right[j]) Take(column[j]);
            Search();
            for (int j = left[r]; j != r; j = left[j]) Release(column[j]);
            if (recording) chosen.Pop();
        }
        Uncover(c);
    }

    private void Take(int col)
    {
        int g = groupOfColumn[col];
        if (g < 0)
        {
            Cover(col);
            return;
        }
        // A shape group leaves the matrix only once its last piece has been placed.
        if (--remaining[g] == 0) Cover(col);
    }

    private void Release(int col)
    {
        int g = groupOfColumn[col];
        if (g < 0)
        {
            Uncover(col);
            return;
        }
        if (remaining[g]++ == 0) Uncover(col);
    }

    private void Cover(int c)
    {
        right[left[c]] = right[c];
        left[right[c]] = left[c];
        for (int i = down[c]; i != c; i = down[i])
        {
            for (int j = right[i]; j != i; j = right[j])
            {
                up[down[j]] = up[j];
                down[up[j]] = down[j];
                size[column[j]]--;
            }
        }
    }

    private void Uncover(int c)
    {
        for (int i = up[c]; i != c; i = up[i])
        {
            for (int j = left[i]; j != i; j = left[j])
            {
                size[column[j]]++;
                up[down[j]] = j;
                down[up[j]] = j;
            }
        }
        right[left[c]] = c;
        left[right[c]] = c;
    }

    /// <summary>Counts the solutions of a level read from its texts.</summary>
    public static SolveResult Count(LevelData level, int maxSolutions) => new ExactCoverSolver(new PlacementTable(level)).Count(maxSolutions);
}
