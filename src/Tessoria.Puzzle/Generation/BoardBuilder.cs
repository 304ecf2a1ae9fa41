using System.Numerics;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// Grows a board outline from one cell, preferring cells that close gaps, so outlines come out compact
/// with a few bays and capes. Some outlines are grown mirror-symmetric (left-right, top-bottom or both)
/// by adding a cell together with its mirror images.
/// </summary>
public static class BoardBuilder
{
    // Outlines are grown in a private frame far from the edges and moved to column 0, row 0 at the end.
    private const int FRAME_CENTRE = 24;

    private enum Symmetry { None, LeftRight, TopBottom, Both }

    /// <summary>A board of exactly <paramref name="size"/> cells that fits the board rectangle, or null.</summary>
    public static List<Vector2>? Grow(SplitMix64 rng, int size, int symmetricPercent)
    {
        var symmetry = Symmetry.None;
        if (rng.Next(100) < symmetricPercent)
            symmetry = (Symmetry)rng.Range(1, 3);
        // Weights are whole numbers so that no floating-point library call can differ between machines.
        int compactness = rng.Range(2, 3);

        var shape = new List<Vector2>();
        var inShape = new HashSet<Vector2>();
        foreach (var c in Orbit(new Vector2(FRAME_CENTRE, FRAME_CENTRE), symmetry))
            if (inShape.Add(c)) shape.Add(c);

        var frontier = new List<Vector2>();
        var weights = new List<long>();
        while (shape.Count < size)
        {
            frontier.Clear();
            weights.Clear();
            var seen = new HashSet<Vector2>();
            foreach (var cell in shape)
            {
                foreach (var n in HexGrid.Neighbours(cell))
                {
                    if (inShape.Contains(n) || !seen.Add(n)) continue;
                    var orbit = Orbit(n, symmetry);
                    if (shape.Count + orbit.Count > size) continue;
                    if (!Fits(shape, orbit)) continue;
                    int touching = 0;
                    foreach (var m in HexGrid.Neighbours(n))
                        if (inShape.Contains(m)) touching++;
                    frontier.Add(n);
                    weights.Add(compactness == 2 ? touching * touching : touching * touching * touching);
                }
            }
            if (frontier.Count == 0) return null;
            var pick = frontier[Pick(rng, weights)];
            foreach (var c in Orbit(pick, symmetry))
                if (inShape.Add(c)) shape.Add(c);
        }
        return Normalise(shape);
    }

    /// <summary>
    /// Picks <paramref name="count"/> stones among cells whose six neighbours are all on the board, no two
    /// touching, leaving the other cells connected; null when the board has no room for them.
    /// </summary>
    public static List<Vector2>? PlaceStones(SplitMix64 rng, List<Vector2> board, int count)
    {
        var stones = new List<Vector2>();
        if (count == 0) return stones;
        var onBoard = new HashSet<Vector2>(board);
        var candidates = board.Where(c => HexGrid.Neighbours(c).All(onBoard.Contains)).ToList();
        rng.Shuffle(candidates);
        var stoneSet = new HashSet<Vector2>();
        foreach (var c in candidates)
        {
            if (stones.Count == count) break;
            if (HexGrid.Neighbours(c).Any(stoneSet.Contains)) continue;
            stoneSet.Add(c);
            if (!Connected(board.Where(b => !stoneSet.Contains(b)).ToList()))
            {
                stoneSet.Remove(c);
                continue;
            }
            stones.Add(c);
        }
        return stones.Count == count ? stones : null;
    }

    /// <summary>Whether the cells form one edge-connected group.</summary>
    public static bool Connected(List<Vector2> cells)
    {
        if (cells.Count == 0) return true;
        var set = new HashSet<Vector2>(cells);
        var reached = new HashSet<Vector2> { cells[0] };
        var stack = new Stack<Vector2>();
        stack.Push(cells[0]);
        while (stack.Count > 0)
        {
            foreach (var n in HexGrid.Neighbours(stack.Pop()))
                if (set.Contains(n) && reached.Add(n)) stack.Push(n);
        }
        return reached.Count == cells.Count;
    }

    /// <summary>Index drawn with probability proportional to its weight.</summary>
    public static int Pick(SplitMix64 rng, List<long> weights)
    {
        long total = 0;
        foreach (var w in weights) total += w;
        long x = (long)(rng.NextULong() % (ulong)total);
        for (int i = 0; i < weights.Count; i++)
        {
            x -= weights[i];
            if (x < 0) return i;
        }
        return weights.Count - 1;
    }

    private static List<Vector2> Orbit(Vector2 cell, Symmetry symmetry)
    {
        var result = new List<Vector2> { cell };
        void Add(Vector2 c)
        {
            if (!result.Contains(c)) result.Add(c);
        }
        if (symmetry is Symmetry.LeftRight or Symmetry.Both) Add(HexGrid.MirrorLeftRight(cell, FRAME_CENTRE));
        if (symmetry is Symmetry.TopBottom or Symmetry.Both) Add(HexGrid.MirrorTopBottom(cell, 2 * FRAME_CENTRE));
        if (symmetry == Symmetry.Both) Add(HexGrid.MirrorTopBottom(HexGrid.MirrorLeftRight(cell, FRAME_CENTRE), 2 * FRAME_CENTRE));
        return result;
    }

    // The frame keeps both column parities' worst case: a lowest cell in an odd column adds half a tile
    // of margin above and below once the board is moved to row 0.
    private static bool Fits(List<Vector2> shape, List<Vector2> extra)
    {
        HexGrid.Bounds(shape.Concat(extra), out var min, out var max);
        return max.X - min.X + HexGrid.WIDTH <= LevelLimits.BOARD_MAX_WIDTH
            && max.Y - min.Y + 2 * HexGrid.HEIGHT <= LevelLimits.BOARD_MAX_HEIGHT;
    }

    /// <summary>Moves the outline rigidly so that its leftmost column is 0 and its lowest row is 0, sorted column by column.</summary>
    public static List<Vector2> Normalise(List<Vector2> shape)
    {
        var first = shape[0];
        int minCol = (int)shape.Min(c => c.X);
        var moved = HexGrid.Translate(shape, new Vector2(first.X - minCol, first.Y));
        int minRow = (int)moved.Min(c => c.Y);
        return CellOrder.Sorted(moved.Select(c => new Vector2(c.X, c.Y - minRow)));
    }
}
