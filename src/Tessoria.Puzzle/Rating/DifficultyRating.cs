using Tessoria.Puzzle.Solver;

namespace Tessoria.Puzzle.Rating;

/// <summary>
/// How hard a level feels, measured by a simple model of a careful player.
/// <para>
/// The player looks at the uncovered board cells and, for each, at the placements that still cover it:
/// a remaining piece translated onto free board cells only (identical pieces are one choice). A cell
/// that only one placement can cover is a forced move; the player makes it and looks again. A cell
/// that nothing can cover any more is a dead end: the player has gone wrong and takes back the moves
/// since the last guess. When no cell is forced the player must guess: they pick the cell with the
/// fewest placements (the first such cell in board order) and try its placements one by one, in the
/// order of the pieces and then of the board cells under the anchor.
/// </para>
/// <para>
/// Every placement tried on a guess and every dead end met, up to the first full board, is counted;
/// forced moves are free. A level a player can finish by seeing alone scores 0; a level where one
/// guess must be taken back scores at least 3 (two guesses and a dead end). The score is the sum of
/// guesses and dead ends. A search that passes <see cref="NODE_BUDGET"/> moves stops and is marked
/// as cut short; its counts so far are a lower bound.
/// </para>
/// </summary>
public static class DifficultyRating
{
    /// <summary>Moves (forced or guessed) after which the model gives up; no shipped level comes near.</summary>
    public const long NODE_BUDGET = 2_000_000;

    /// <summary>Rates a level read from its texts.</summary>
    public static Difficulty Rate(LevelData level) => Rate(new PlacementTable(level));

    /// <summary>Rates the placements of a level.</summary>
    public static Difficulty Rate(PlacementTable table) => new Player(table).Play();

    private sealed class Player
    {
        private readonly int[][] placementCells; // every placement as board-cell indices
        private readonly int[] placementGroup;
        private readonly int[][] covering; // per cell: the placements that include it
        private readonly int[] remaining;
        private readonly bool[] covered;
        private readonly Stack<int> moves = new();
        private int uncovered;
        private int guesses, deadEnds, forced;
        private long nodes;

        public Player(PlacementTable table)
        {
            var cells = new List<int[]>();
            var groups = new List<int>();
            for (int g = 0; g < table.placements.Count; g++)
            {
                foreach (var row in table.placements[g])
                {
                    cells.Add(row);
                    groups.Add(g);
                }
            }
            placementCells = cells.ToArray();
            placementGroup = groups.ToArray();
            var lists = Enumerable.Range(0, table.cells.Count).Select(_ => new List<int>()).ToArray();
            for (int p = 0; p < placementCells.Length; p++)
                foreach (var c in placementCells[p]) lists[c].Add(p);
            covering = lists.Select(l => l.ToArray()).ToArray();
            remaining = table.groups.Select(g => g.Count).ToArray();
            covered = new bool[table.cells.Count];
            uncovered = covered.Length;
        }

        public Difficulty Play()
        {
            bool solved = uncovered > 0 && Search();
            return new Difficulty(guesses, deadEnds, forced, solved, nodes > NODE_BUDGET);
        }

        // One stretch of play: forced moves until the board is full, a dead end, or a guess is needed.
        private bool Search()
        {
            int mark = moves.Count;
            while (true)
            {
                if (uncovered == 0) return true;
                if (nodes > NODE_BUDGET) return false;
                int cell = FewestOptions(out int options, out int only);
                if (options == 0)
                {
                    deadEnds++;
                    Undo(mark);
                    return false;
                }
                if (options > 1)
                {
                    foreach (var p in covering[cell])
                    {
                        if (!Fits(p)) continue;
                        guesses++;
                        Place(p);
                        int inner = moves.Count - 1;
                        if (Search()) return true;
                        Undo(inner);
                        if (nodes > NODE_BUDGET) break;
                    }
                    Undo(mark);
                    return false;
                }
                forced++;
                Place(only);
            }
        }

        // The uncovered cell with the fewest fitting placements (the first in board order among equals);
        // stops early at a cell with none.
        private int FewestOptions(out int options, out int only)
        {
            int best = -1;
            options = int.MaxValue;
            only = -1;
            for (int c = 0; c < covered.Length; c++)
            {
                if (covered[c]) continue;
                int count = 0, first = -1;
                foreach (var p in covering[c])
                {
                    if (!Fits(p)) continue;
                    if (count == 0) first = p;
                    if (++count >= options) break;
                }
                if (count < options)
                {
                    best = c;
                    options = count;
                    only = first;
                    if (count == 0) break;
                }
            }
            return best;
        }

        private bool Fits(int p)
        {
            if (remaining[placementGroup[p]] == 0) return false;
            foreach (var c in placementCells[p])
                if (covered[c]) return false;
            return true;
        }

        private void Place(int p)
        {
            nodes++;
            remaining[placementGroup[p]]--;
            foreach (var c in placementCells[p]) covered[c] = true;
            uncovered -= placementCells[p].Length;
            moves.Push(p);
        }

        private void Undo(int mark)
        {
            while (moves.Count > mark)
            {
                int p = moves.Pop();
                remaining[placementGroup[p]]++;
                foreach (var c in placementCells[p]) covered[c] = false;
                uncovered += placementCells[p].Length;
            }
        }
    }
}

/// <summary>
/// What the player model met on its way to the first full board: the placements it had to guess, the
/// dead ends it backed out of, the moves that were forced, whether it finished, and whether it ran out
/// of budget first.
/// </summary>
public readonly record struct Difficulty(int guesses, int deadEnds, int forcedMoves, bool solved, bool cutShort)
{
    /// <summary>The level's rating: guesses plus dead ends. 0 means the level can be finished by seeing alone.</summary>
    public int score => guesses + deadEnds;
}
