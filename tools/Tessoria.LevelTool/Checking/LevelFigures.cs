using Tessoria.Puzzle;
using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;

namespace Tessoria.LevelTool.Checking;

/// <summary>The figures of one level that the stats table summarises.</summary>
public sealed record LevelFigures(int world, int level, int cells, int pieces, int decoys, int stones, int solutions, long nodes, Difficulty difficulty)
{
    /// <summary>Solutions are counted up to this many for the table.</summary>
    public const int SOLUTION_LIMIT = 1000;

    public static LevelFigures Of(int world, int level, LevelData data)
    {
        var table = new PlacementTable(data);
        var proof = new ExactCoverSolver(table).Count(SOLUTION_LIMIT);
        return new LevelFigures(world, level, data.cells.Count, data.pieces.Count(p => !p.isExtra), data.pieces.Count(p => p.isExtra), data.stones.Count, proof.solutions, proof.nodes, DifficultyRating.Rate(table));
    }

    /// <summary>One table per world: each figure's minimum, median and maximum over its levels.</summary>
    public static string Table(IReadOnlyList<LevelFigures> levels)
    {
        var columns = new (string name, Func<LevelFigures, long> value)[]
        {
            ("cells", f => f.cells),
            ("pieces", f => f.pieces),
            ("decoys", f => f.decoys),
            ("stones", f => f.stones),
            ("solutions", f => f.solutions),
            ("nodes", f => f.nodes),
            ("guesses", f => f.difficulty.guesses),
            ("dead ends", f => f.difficulty.deadEnds),
            ("rating", f => f.difficulty.score),
        };
        var text = new System.Text.StringBuilder();
        text.Append("world     levels ").AppendJoin(" ", columns.Select(c => c.name.PadLeft(17))).Append('\n');
        text.Append("                 ").AppendJoin(" ", columns.Select(_ => "min/median/max".PadLeft(17))).Append('\n');
        foreach (var world in levels.Select(l => l.world).Distinct().Order())
        {
            var of = levels.Where(l => l.world == world).ToList();
            var name = world >= 1 && world <= Const.WORLD_NAME.Length ? Const.WORLD_NAME[world - 1] : "World " + world;
            text.Append(name.PadRight(9)).Append(of.Count.ToString().PadLeft(7)).Append(' ');
            text.AppendJoin(" ", columns.Select(c =>
            {
                var values = of.Select(c.value).Order().ToList();
                return (values[0] + "/" + Median(values) + "/" + values[^1]).PadLeft(17);
            }));
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// One line per world on how its levels feel: the levels a player finishes without a guess, the
    /// median guesses and rating, and the rank correlation of the rating and of the dead ends with the
    /// level number.
    /// </summary>
    public static string DifficultyTable(IReadOnlyList<LevelFigures> levels)
    {
        var text = new System.Text.StringBuilder();
        text.Append("world     levels  no guess  median guesses  median rating  max rating  rating climb (rho)  dead-end climb (rho)\n");
        foreach (var world in levels.Select(l => l.world).Distinct().Order())
        {
            var of = levels.Where(l => l.world == world).OrderBy(l => l.level).ToList();
            var summary = WorldDifficulty.Of(of.Select(l => l.difficulty).ToList());
            text.Append(WorldName(world).PadRight(9)).Append(of.Count.ToString().PadLeft(7))
                .Append((summary.noGuess + "/" + of.Count).PadLeft(10))
                .Append(Number(summary.medianGuesses).PadLeft(16))
                .Append(Number(summary.medianScore).PadLeft(15))
                .Append(summary.maxScore.ToString().PadLeft(12))
                .Append(summary.scoreClimb.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture).PadLeft(20))
                .Append(summary.deadEndClimb.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture).PadLeft(22))
                .Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The rating of one level as the check command prints it.</summary>
    public string DifficultyLine() =>
        LevelPath.Name(world, level) + " rating " + difficulty.score + " (" + difficulty.guesses + " guesses, " + difficulty.deadEnds + " dead ends, " + difficulty.forcedMoves + " forced moves" + (difficulty.cutShort ? ", cut short" : "") + ")";

    private static string WorldName(int world) => world >= 1 && world <= Const.WORLD_NAME.Length ? Const.WORLD_NAME[world - 1] : "World " + world;

    private static string Number(double v) => v.ToString(v % 1 == 0 ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture);

    private static string Median(List<long> sorted)
    {
        int n = sorted.Count;
        if (n % 2 == 1) return sorted[n / 2].ToString();
        long twice = sorted[n / 2 - 1] + sorted[n / 2];
        return twice % 2 == 0 ? (twice / 2).ToString() : (twice / 2.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
