/*
 * Compares the engine with a bare MonoGame loop by starting child processes and reading the
 * numbers they print. The parent mode goes through Compare, which starts this same program again
 * in its two child modes, and also starts the game itself for its start-up time and idle load.
 * Values are collected round by round and reduced to medians only at the end. The keys looked up
 * in Compare must match those printed by FrameRecorder and ChildRuns.Engine, and the game's
 * figures are cut out of its own output by fixed marker texts.
 */
using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Bench.Window;

/// <summary>
/// Frame time and start-up of the engine in a real window against a bare MonoGame loop drawing the same.
/// Every run is a child process of its own (two MonoGame games cannot share a process), alternating the
/// two sides so that drift of the machine's load spreads evenly. Modes:
/// "window [ROUNDS]" (the comparison), "window-engine FRAMES", "window-bare FRAMES" (one child run).
/// </summary>
internal static class WindowBench
{
    private const int Width = 720;
    private const int Height = 1280;
    /// <summary>
    /// The recorder leaves the first 60 frames out, so a run of 600 yields 540 measured intervals,
    /// from frame 61 to frame 600.
    /// </summary>
    private const int Frames = 600;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// False means the arguments name no mode of this benchmark. The child modes take their frame
    /// count from args[1] and leave the exit code at 0; a failure in them surfaces as an exception.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "window":
                exitCode = Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
                return true;
            case "window-engine":
                RunEngine(int.Parse(args[1], CultureInfo.InvariantCulture));
                return true;
            case "window-bare":
                RunBare(int.Parse(args[1], CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    private static void RunEngine(int frames)
    {
        // The parent reads any printed line of the form "key number" as a result, so log lines are
        // kept off the console.
        Log.ToConsole = false;
        ChildRuns.Engine(new WindowOptions { Width = Width, Height = Height, Benchmark = true, QuitAfterFrames = frames }, new FrameRecorder(frames), () =>
        {
            SceneManager.Register(0, "Bench", BenchScene.Build);
            SceneManager.LoadScene(0);
        });
    }

    private static void RunBare(int frames) => BareLoop.Run(Width, Height, frames, new BenchSceneDrawing(), new FrameRecorder(frames));

    private static int Compare(int rounds)
    {
        var display = XDisplay.Get();
        var engine = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        var engineStart = new List<double>();
        var bareStart = new List<double>();
        var gameStart = new List<double>();
        var gameFirstStart = new List<double>();
        var idle = new List<double>();
        // The player's data folder, kept from start to start as a player's is; the start that makes it (the
        // first after installing) is measured apart, in a new folder each round.
        using var player = new TempFolder();
        // This result is dropped on purpose: the run fills the player's folder, so that the starts
        // timed in the loop below find an earlier start's data there.
        GameFirstFrame(display, player.Path);
        for (var r = 0; r < rounds; r++)
        {
            bare.Add(Child(display, "window-bare", Frames));
            engine.Add(Child(display, "window-engine", Frames));
            // Start-up comes from separate runs of a single frame; the first-frame time that the
            // 600-frame runs also print is not used in the report.
            bareStart.Add(Child(display, "window-bare", 1)["first-frame-ms"]);
            engineStart.Add(Child(display, "window-engine", 1)["first-frame-ms"]);
            gameStart.Add(GameFirstFrame(display, player.Path));
            gameFirstStart.Add(ChildRuns.WithDataDir(data => GameFirstFrame(display, data)));
            idle.Add(IdleCoreShare(display));
        }
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.00", c);
        // A key missing from a run counts as NaN here instead of throwing, unlike the direct
        // lookups below. NaN sorts before every number, so it shifts the median down: NaN, 200 and
        // 210 give 200.
        static double Med(List<Dictionary<string, double>> runs, string key) => ChildRuns.Median(runs.Select(d => d.GetValueOrDefault(key, double.NaN)));
        var ef = ChildRuns.Median(engine.Select(d => d["frame-ms"]));
        var bf = ChildRuns.Median(bare.Select(d => d["frame-ms"]));
        var es = ChildRuns.Median(engineStart);
        var bs = ChildRuns.Median(bareStart);
        var gs = ChildRuns.Median(gameStart);
        Console.WriteLine("window " + Width + "x" + Height + ", " + rounds + " rounds, " + Frames + " frames a run (medians)");
        var em = ChildRuns.Median(engine.Select(d => d["frame-median-ms"]));
        var bm = ChildRuns.Median(bare.Select(d => d["frame-median-ms"]));
        Console.WriteLine("frame time, mean: engine " + F(ef) + " ms, bare MonoGame " + F(bf) + " ms, ratio " + F(ef / bf) + " (target <= 1.25)");
        Console.WriteLine("frame time, median: engine " + F(em) + " ms, bare MonoGame " + F(bm) + " ms, ratio " + F(em / bm));
        Console.WriteLine("  engine runs (mean/median): " + string.Join(", ", engine.Select(d => F(d["frame-ms"]) + "/" + F(d["frame-median-ms"])))
            + "; bare runs: " + string.Join(", ", bare.Select(d => F(d["frame-ms"]) + "/" + F(d["frame-median-ms"]))));
        Console.WriteLine("start to first frame: engine bench scene " + F(es) + " ms, game home screen " + F(gs) + " ms, bare MonoGame " + F(bs) + " ms, ratios " + F(es / bs) + " and " + F(gs / bs) + " (goal <= 1.2)");
        var gf = ChildRuns.Median(gameFirstStart);
        Console.WriteLine("  the game's first start in a new data folder (no record of an earlier start): " + F(gf) + " ms, ratio " + F(gf / bs));
        Console.WriteLine("  runs: bare " + string.Join(", ", bareStart.Select(v => v.ToString("0", c))) + "; engine " + string.Join(", ", engineStart.Select(v => v.ToString("0", c)))
            + "; game " + string.Join(", ", gameStart.Select(v => v.ToString("0", c))) + "; game's first " + string.Join(", ", gameFirstStart.Select(v => v.ToString("0", c))));
        Console.WriteLine("idle demo screen (frames 120 to 420 at 60 a second): " + (ChildRuns.Median(idle) * 100).ToString("0.0", c) + " % of one core, all threads");
        Console.WriteLine("main-thread allocation a frame in the window: engine " + F(ChildRuns.Median(engine.Select(d => d["alloc-bytes-per-frame"]))) + " B, bare " + F(ChildRuns.Median(bare.Select(d => d["alloc-bytes-per-frame"]))) + " B");
        // Both overdraw keys are printed by ChildRuns.Engine alone, so there is no bare figure to
        // set beside them.
        Console.WriteLine("overdraw of the bench scene (pixels drawn a frame / window pixels): drawn whole " + F(ChildRuns.Median(engine.Select(d => d["overdraw-whole"])))
            + ", with the kept layer " + F(ChildRuns.Median(engine.Select(d => d["overdraw"]))));
        Console.WriteLine("memory: peak " + F(Med(engine, "peak-mb")) + " MB against " + F(Med(bare, "peak-mb")) + " MB for the bare loop, ratio " + F(Med(engine, "peak-mb") / Med(bare, "peak-mb"))
            + "; large-object heap " + F(Med(engine, "loh-mb")) + " MB against " + F(Med(bare, "loh-mb")) + " MB");
        // The targets in the report are text only: a ratio above them still returns 0, and only an
        // exception from a run ends the comparison as failed.
        return 0;
    }

    /// <summary>
    /// Requiring "first-frame-ms" makes a child that printed no timings throw here, with its output
    /// in the message, rather than at a later lookup.
    /// </summary>
    private static Dictionary<string, double> Child(string display, string mode, int frames) =>
        ChildRuns.Bench(display, ChildTimeout, "first-frame-ms", mode, frames.ToString(CultureInfo.InvariantCulture));

    /// <summary>The game itself on its home screen, with this data folder: the time its log gives for the first frame.</summary>
    private static double GameFirstFrame(string display, string data)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tessoria.dll");
        var output = ChildRuns.Run(display, ChildTimeout, [game, "--frames", "1", "--data-dir", data]);
        const string marker = "first frame drawn ";
        var line = output.Split('\n').FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the game printed no first-frame time:\n" + output);
        // Keeps what follows the marker, up to the next space: "first frame drawn 412.5 ms" gives
        // 412.5. Rewording that log line in the game breaks this reading.
        var rest = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        return double.Parse(rest.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The share of one core the game's process uses while its demo screen sits still.</summary>
    private static double IdleCoreShare(string display)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tessoria.dll");
        return ChildRuns.WithDataDir(data =>
        {
            // Each call gets a new data folder, so the idle figure does not depend on what the
            // earlier starts left in the player's folder.
            var output = ChildRuns.Run(display, ChildTimeout, [game, "--demo", "--frames", "420", "--data-dir", data]);
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("; cpu ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("the game printed no cpu time:\n" + output);
            // The 6 is the length of "; cpu ". Of the words after it, the first is divided by the
            // fourth, so their positions in the game's line matter: 0.15 and 5.0 there give 0.03,
            // reported as 3.0 %.
            var parts = line[(line.IndexOf("; cpu ", StringComparison.Ordinal) + 6)..].Split(' ');
            return double.Parse(parts[0], CultureInfo.InvariantCulture) / double.Parse(parts[3], CultureInfo.InvariantCulture);
        });
    }
}
