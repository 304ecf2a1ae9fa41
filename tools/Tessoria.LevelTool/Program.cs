using System.Globalization;
using Tessoria.LevelTool.Checking;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Generation;
using Tessoria.Puzzle.Solver;

namespace Tessoria.LevelTool;

/// <summary>The level designer's command line: make, check, summarise and solve level assets.</summary>
public static class Program
{
    private const string Help = """
        Tessoria level tool

        usage:
          generate [--seed N] [--world W [--level L]] [--out DIR] [--threads T]
              Makes levels and proves each with the solver, then writes DIR/World_W/Level_L.json.
              Without --world all 4 worlds of 60 levels; the same seed always gives the same files.
              Default seed 2026 (the shipped levels); default DIR the game's Resources/Levels folder;
              default threads: all cores (the output does not depend on it).
          check [DIR]
              Checks every level and prints each fault with its level, then every level's
              difficulty rating and each world's summary; exit code 1 on faults.
          stats [DIR]
              Per world: cells, pieces, decoys, stones, solutions, search nodes, guesses, dead ends
              and rating (min/median/max), then how the rating climbs in each world.
          daily YYYY-MM-DD [--out DIR]
              Makes that date's daily puzzle, the one the game shows, and prints it as a level
              file {"positions","pieces"}; with --out writes it to DIR/Daily_YYYY-MM-DD.json.
          solve FILE [--limit N]
              Counts the solutions of one level file (up to N, default 1000) and the search nodes.
          --help
              This text.
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
            {
                Console.WriteLine(Help);
                return args.Length == 0 ? 2 : 0;
            }
            var options = Options.Parse(args.Skip(1).ToArray());
            return args[0] switch
            {
                "generate" => Generate(options),
                "check" => Check(options),
                "stats" => Stats(options),
                "solve" => Solve(options),
                "daily" => Daily(options),
                _ => Usage("unknown command '" + args[0] + "'"),
            };
        }
        catch (UsageException e)
        {
            return Usage(e.Message);
        }
    }

    private static int Usage(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine("run with --help for the commands");
        return 2;
    }

    private static string LevelDirectory(Options options)
    {
        var dir = options.Value("--out") ?? options.positional.FirstOrDefault() ?? LevelFiles.DefaultDirectory();
        return dir ?? throw new UsageException("not inside the repository: give the level folder");
    }

    private static int Generate(Options options)
    {
        options.Allow("--seed", "--world", "--level", "--out", "--threads");
        if (options.positional.Count > 0) throw new UsageException("generate takes no plain arguments; use --out DIR");
        ulong seed = options.Value("--seed") is { } s ? ParseSeed(s) : LevelGenerator.DEFAULT_SEED;
        int? world = options.Int("--world", 1, LevelLimits.MAX_WORLD);
        int? level = options.Int("--level", 1, Const.MAX_LEVEL);
        if (level != null && world == null) throw new UsageException("--level needs --world");
        int threads = options.Int("--threads", 0, 1024) ?? 0;
        var dir = LevelDirectory(options);

        var which = LevelFiles.All().Where(x => (world == null || x.world == world) && (level == null || x.level == level)).ToList();
        var started = DateTime.UtcNow;
        List<GeneratedLevel> made;
        try
        {
            made = LevelGenerator.GenerateMany(which, seed, threads);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is InvalidOperationException))
        {
            foreach (var x in e.InnerExceptions) Console.Error.WriteLine("error: " + x.Message);
            return 1;
        }
        foreach (var g in made)
        {
            LevelFiles.Write(dir, g.world, g.level, g.asset);
            Console.WriteLine(g.name + ": " + g.asset.Parse(g.name).cells.Count + " cells, " + g.proof.solutions + " solution(s), " + g.proof.nodes + " nodes, rating " + g.difficulty.score + " (target " + LevelTargets.For(g.world, g.level).rating + "), " + g.attempts + " attempts");
        }
        Console.WriteLine(made.Count + " levels written to " + dir + " in " + (DateTime.UtcNow - started).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s (seed " + seed + ")");
        return 0;
    }

    private static int Check(Options options)
    {
        options.Allow();
        var dir = LevelDirectory(options);
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine("error: no folder " + dir);
            return 1;
        }
        var faults = LevelFiles.CheckDirectory(dir);
        foreach (var f in faults) Console.WriteLine(f);
        // Every level that reads is rated, faulty or not, so a designer sees where it sits in its world.
        var rated = new List<LevelFigures>();
        foreach (var (w, l) in LevelFiles.All())
        {
            var data = LevelFiles.TryRead(dir, w, l);
            if (data == null) continue;
            var figures = LevelFigures.Of(w, l, data);
            rated.Add(figures);
            Console.WriteLine(figures.DifficultyLine());
        }
        if (rated.Count > 0) Console.Write(LevelFigures.DifficultyTable(rated));
        Console.WriteLine(faults.Count == 0 ? "all " + LevelFiles.All().Count + " levels are good" : faults.Count + " fault(s)");
        return faults.Count == 0 ? 0 : 1;
    }

    private static int Stats(Options options)
    {
        options.Allow();
        var dir = LevelDirectory(options);
        var figures = new List<LevelFigures>();
        int unreadable = 0;
        foreach (var (w, l) in LevelFiles.All())
        {
            var path = LevelFiles.PathOf(dir, w, l);
            var name = LevelPath.Name(w, l);
            var data = Read(path, name);
            if (data == null)
            {
                unreadable++;
                continue;
            }
            figures.Add(LevelFigures.Of(w, l, data));
        }
        if (figures.Count == 0)
        {
            Console.Error.WriteLine("error: no readable levels under " + dir);
            return 1;
        }
        Console.Write(LevelFigures.Table(figures));
        Console.WriteLine("(solutions counted up to " + LevelFigures.SOLUTION_LIMIT + "; identical pieces swapped count once)");
        Console.WriteLine();
        Console.Write(LevelFigures.DifficultyTable(figures));
        Console.WriteLine("(rating: guesses plus dead ends of a player who makes every forced move and guesses at the cell with the fewest options)");
        return unreadable == 0 ? 0 : 1;
    }

    private static int Daily(Options options)
    {
        options.Allow("--out");
        if (options.positional.Count != 1) throw new UsageException("daily needs one date, like 2026-12-25");
        if (!DailyPuzzle.TryParseDate(options.positional[0], out var date))
            throw new UsageException("daily needs a date like 2026-12-25, not '" + options.positional[0] + "'");
        var started = DateTime.UtcNow;
        var made = DailyPuzzle.Generate(date);
        var ms = (DateTime.UtcNow - started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
        var summary = made.name + ": " + made.asset.Parse(made.name).cells.Count + " cells, " + made.proof.solutions + " solution, rating "
            + made.difficulty.score + " (target " + DailyPuzzle.Targets(date).rating + "), made in " + ms + " ms";
        if (options.Value("--out") is not { } dir)
        {
            Console.WriteLine(made.asset.ToJson());
            Console.Error.WriteLine(summary);
            return 0;
        }
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Daily_" + DailyPuzzle.DateText(date) + ".json");
        File.WriteAllText(path, made.asset.ToJson() + "\n");
        Console.WriteLine(summary);
        Console.WriteLine("written to " + path);
        return 0;
    }

    private static int Solve(Options options)
    {
        options.Allow("--limit");
        if (options.positional.Count != 1) throw new UsageException("solve needs one level file");
        int limit = options.Int("--limit", 1, int.MaxValue) ?? LevelFigures.SOLUTION_LIMIT;
        var path = options.positional[0];
        var data = Read(path, Path.GetFileNameWithoutExtension(path));
        if (data == null) return 1;
        var result = ExactCoverSolver.Count(data, limit);
        Console.WriteLine("solutions: " + result.solutions + (result.reachedLimit ? " (limit reached)" : ""));
        Console.WriteLine("search nodes: " + result.nodes);
        return 0;
    }

    private static LevelData? Read(string path, string name)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("error: " + name + ": missing (" + path + ")");
            return null;
        }
        var asset = GameLevel.FromJson(File.ReadAllText(path), out var reason);
        if (asset == null)
        {
            Console.Error.WriteLine("error: " + name + ": not a level asset: " + reason);
            return null;
        }
        try
        {
            return asset.Parse(name);
        }
        catch (LevelFormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
    }

    private static ulong ParseSeed(string s) =>
        ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException("--seed needs a non-negative whole number, not '" + s + "'");
}
