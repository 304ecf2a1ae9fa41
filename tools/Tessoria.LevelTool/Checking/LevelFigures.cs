namespace Tessoria.LevelTool;

/// <summary>The figures of one level that the stats table summarises.</summary>
public sealed record LevelFigures(int world, int level, int cells, int pieces, int decoys, int stones, int solutions, long nodes)
{
    /// <summary>Solutions are counted up to this many for the table.</summary>
    public const int SOLUTION_LIMIT = 1000;

    public static LevelFigures Of(int world, int level, LevelData data)
    {
        var proof = ExactCoverSolver.Count(data, SOLUTION_LIMIT);
        return new LevelFigures(world, level, data.cells.Count, data.pieces.Count(p => !p.isExtra), data.pieces.Count(p => p.isExtra), data.stones.Count, proof.solutions, proof.nodes);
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

    private static string Median(List<long> sorted)
    {
        int n = sorted.Count;
        if (n % 2 == 1) return sorted[n / 2].ToString();
        long twice = sorted[n / 2 - 1] + sorted[n / 2];
        return twice % 2 == 0 ? (twice / 2).ToString() : (twice / 2.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
