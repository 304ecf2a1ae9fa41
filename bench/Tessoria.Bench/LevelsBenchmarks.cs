using BenchmarkDotNet.Attributes;
using Tessoria.LevelTool;
using Tessoria.LevelTool.Checking;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Bench;

/// <summary>
/// Counting every solution (up to the tool's stats limit) of the ten shipped levels that take the
/// dancing-links solver the most search nodes, against plain backtracking on the same levels.
/// </summary>
// Not sealed: the benchmark runner derives its own class from it.
[MemoryDiagnoser]
public class LevelsSolverBenchmarks
{
    private List<PlacementTable> hardest = new();

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        var levels = LevelFiles.All().Select(x =>
        {
            var name = LevelPath.Name(x.world, x.level);
            var asset = GameLevel.FromJson(File.ReadAllText(LevelFiles.PathOf(dir, x.world, x.level)), out _) ?? throw new InvalidOperationException(name + " is not a level");
            return asset.Parse(name);
        }).ToList();
        hardest = levels
            .Select(l => (level: l, nodes: ExactCoverSolver.Count(l, LevelFigures.SOLUTION_LIMIT).nodes))
            .OrderByDescending(x => x.nodes).ThenBy(x => x.level.levelName, StringComparer.Ordinal)
            .Take(10)
            .Select(x => new PlacementTable(x.level))
            .ToList();
        // Both searches must agree before their times mean anything.
        foreach (var table in hardest)
        {
            var a = new ExactCoverSolver(table).Count(LevelFigures.SOLUTION_LIMIT);
            var b = new BacktrackingSolver(table).Count(LevelFigures.SOLUTION_LIMIT);
            if (a.solutions != b.solutions) throw new InvalidOperationException("solvers disagree: " + a + " vs " + b);
            Console.WriteLine("// level: " + a.solutions + " solution(s); nodes: dancing links " + a.nodes + ", backtracking " + b.nodes);
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainBacktracking()
    {
        int total = 0;
        foreach (var table in hardest) total += new BacktrackingSolver(table).Count(LevelFigures.SOLUTION_LIMIT).solutions;
        return total;
    }

    [Benchmark]
    public int DancingLinks()
    {
        int total = 0;
        foreach (var table in hardest) total += new ExactCoverSolver(table).Count(LevelFigures.SOLUTION_LIMIT).solutions;
        return total;
    }
}
