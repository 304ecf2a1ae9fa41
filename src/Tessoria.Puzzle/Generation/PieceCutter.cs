using System.Numerics;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// Cuts board cells into connected pieces by growing them side by side from seeds spread over the
/// board. Each piece has a drawn target size; the smallest-so-far piece grows next, so sizes stay
/// within the limits, and a piece prefers cells that touch it on several sides (compact pieces).
/// </summary>
public static class PieceCutter
{
    /// <summary>The pieces' cells (each sorted column by column), or null when this cut got stuck.</summary>
    public static List<List<Vector2>>? Cut(SplitMix64 rng, List<Vector2> cells, int pieceCount, int minSize, int maxSize)
    {
        if (pieceCount <= 0 || pieceCount * minSize > cells.Count || pieceCount * maxSize < cells.Count) return null;
        var index = new Dictionary<Vector2, int>();
        for (int i = 0; i < cells.Count; i++) index[cells[i]] = i;
        var neighbours = cells.Select(c => HexGrid.Neighbours(c).Where(index.ContainsKey).Select(n => index[n]).ToArray()).ToArray();

        var targets = DrawSizes(rng, cells.Count, pieceCount, minSize, maxSize);
        var owner = Enumerable.Repeat(-1, cells.Count).ToArray();
        var regions = new List<List<int>>();
        foreach (var seed in Seeds(rng, neighbours, pieceCount))
        {
            owner[seed] = regions.Count;
            regions.Add(new List<int> { seed });
        }

        int free = cells.Count - pieceCount;
        var frontier = new List<int>();
        var weights = new List<long>();
        while (free > 0)
        {
            int best = -1;
            double bestRatio = double.MaxValue;
            for (int r = 0; r < regions.Count; r++)
            {
                if (regions[r].Count >= maxSize || !HasFreeNeighbour(regions[r], neighbours, owner)) continue;
                // Pieces short of their target go first; once all are there, the rest may grow to the limit.
                double ratio = regions[r].Count / (double)targets[r] + (regions[r].Count >= targets[r] ? 10 : 0);
                if (ratio < bestRatio)
                {
                    bestRatio = ratio;
                    best = r;
                }
            }
            if (best < 0) return null;

            frontier.Clear();
            weights.Clear();
            foreach (var member in regions[best])
            {
                foreach (var n in neighbours[member])
                {
                    if (owner[n] != -1 || frontier.Contains(n)) continue;
                    int touching = neighbours[n].Count(m => owner[m] == best);
                    int freeAround = neighbours[n].Count(m => owner[m] == -1);
                    frontier.Add(n);
                    // Cells with few free neighbours left are taken early so they do not end up stranded.
                    weights.Add(touching * touching * (freeAround == 0 ? 4 : 1));
                }
            }
            var pick = frontier[BoardBuilder.Pick(rng, weights)];
            owner[pick] = best;
            regions[best].Add(pick);
            free--;
        }

        if (regions.Any(r => r.Count < minSize)) return null;
        return regions.Select(r => CellOrder.Sorted(r.Select(i => cells[i]))).ToList();
    }

    /// <summary>A connected random group of board cells of the given size, for a decoy.</summary>
    public static List<Vector2>? Blob(SplitMix64 rng, List<Vector2> cells, int size)
    {
        var set = new HashSet<Vector2>(cells);
        var start = cells[rng.Next(cells.Count)];
        var blob = new List<Vector2> { start };
        var frontier = new List<Vector2>();
        var weights = new List<long>();
        while (blob.Count < size)
        {
            frontier.Clear();
            weights.Clear();
            foreach (var b in blob)
            {
                foreach (var n in HexGrid.Neighbours(b))
                {
                    if (!set.Contains(n) || blob.Contains(n) || frontier.Contains(n)) continue;
                    frontier.Add(n);
                    weights.Add(1 + HexGrid.Neighbours(n).Count(blob.Contains));
                }
            }
            if (frontier.Count == 0) return null;
            blob.Add(frontier[BoardBuilder.Pick(rng, weights)]);
        }
        return CellOrder.Sorted(blob);
    }

    private static bool HasFreeNeighbour(List<int> region, int[][] neighbours, int[] owner)
    {
        foreach (var member in region)
            foreach (var n in neighbours[member])
                if (owner[n] == -1) return true;
        return false;
    }

    private static int[] DrawSizes(SplitMix64 rng, int total, int count, int minSize, int maxSize)
    {
        var sizes = Enumerable.Repeat(minSize, count).ToArray();
        int left = total - minSize * count;
        while (left > 0)
        {
            int i = rng.Next(count);
            if (sizes[i] >= maxSize) continue;
            sizes[i]++;
            left--;
        }
        return sizes;
    }

    // Seeds spread out: each new seed is the farthest (by steps over the board) of a few random candidates.
    private static List<int> Seeds(SplitMix64 rng, int[][] neighbours, int count)
    {
        int n = neighbours.Length;
        var seeds = new List<int> { rng.Next(n) };
        var distance = Distances(neighbours, seeds[0]);
        while (seeds.Count < count)
        {
            int best = -1;
            for (int k = 0; k < 6; k++)
            {
                int c = rng.Next(n);
                if (seeds.Contains(c)) continue;
                if (best < 0 || distance[c] > distance[best]) best = c;
            }
            if (best < 0)
            {
                best = Enumerable.Range(0, n).First(i => !seeds.Contains(i));
            }
            seeds.Add(best);
            var d = Distances(neighbours, best);
            for (int i = 0; i < n; i++) distance[i] = Math.Min(distance[i], d[i]);
        }
        return seeds;
    }

    private static int[] Distances(int[][] neighbours, int from)
    {
        var d = Enumerable.Repeat(int.MaxValue, neighbours.Length).ToArray();
        var queue = new Queue<int>();
        d[from] = 0;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            foreach (var m in neighbours[c])
            {
                if (d[m] != int.MaxValue) continue;
                d[m] = d[c] + 1;
                queue.Enqueue(m);
            }
        }
        return d;
    }
}
