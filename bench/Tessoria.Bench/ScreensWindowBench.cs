using System.Diagnostics;
using System.Globalization;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Bench;

/// <summary>
/// The game's screens in a real window, each run a child process of its own. Modes:
/// "screens-window [ROUNDS]" (frame time of each screen against a bare MonoGame replay of the same frame,
/// scene changes in the window, idle CPU of the home screen); "screens-engine SCENE FRAMES",
/// "screens-bare SCENE FRAMES", "screens-change CHANGES" (one child run each).
/// </summary>
internal static class ScreensWindowBench
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Frames = 400;
    private static readonly int[] Screens = [GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.GAME];

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "screens-window":
                Compare(args.Length > 1 ? Int(args[1]) : 3);
                return true;
            case "screens-engine":
                RunEngine(Int(args[1]), Int(args[2]));
                return true;
            case "screens-bare":
                RunBare(Int(args[1]), Int(args[2]));
                return true;
            case "screens-change":
                RunChanges(Int(args[1]));
                return true;
            default:
                return false;
        }
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>A quiet starting state: prefs in memory and today's daily gift already given, so no dialog covers a screen.</summary>
    private static void QuietGame()
    {
        Log.ToConsole = false;
        PlayerPrefs.UseMemory();
        TessoriaGame.Start();
        CPlayerPrefs.SetInt(PrefKeys.DayAction(WorldSelectScene.DAILY_GIFT_ACTION), (int)CUtils.GetCurrentTimeInDays());
        GameState.chosenLevel = 2; // a level without a level gift
    }

    private static void RunEngine(int scene, int frames)
    {
        ChildRuns.Engine(new WindowOptions { Width = Width, Height = Height, Benchmark = true, QuitAfterFrames = frames }, new FrameRecorder(), () =>
        {
            QuietGame();
            SceneManager.LoadScene(scene);
        }, TessoriaGame.MakeSoundsAfterFirstFrame);
    }

    private static void RunBare(int scene, int frames)
    {
        var headless = new HeadlessHost(Width, Height);
        QuietGame();
        headless.LoadScene(scene);
        headless.Run(2f);
        var commands = headless.LastFrame.ToList();
        Console.WriteLine("sprites " + commands.Count(c => c.Kind == DrawKind.Sprite));
        Console.WriteLine("texts " + commands.Count(c => c.Kind == DrawKind.Text));
        BareLoop.Run(Width, Height, frames, new ScreensBareReplay(commands), new FrameRecorder());
    }

    /// <summary>Loads the screens in turn and times each request to the first drawn frame of the new scene.</summary>
    private static void RunChanges(int changes)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        var next = 0;
        var waiting = -1;
        var settle = 0;
        // Drawn every frame: a screen at rest draws nothing, and the settling below counts drawn frames.
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Benchmark = true }))
        {
            host.FrameDrawn += _ =>
            {
                if (waiting >= 0 && SceneManager.activeScene.buildIndex == waiting)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    waiting = -1;
                    settle = 20;
                }
                if (waiting >= 0 || settle-- > 0) return;
                if (times.Count >= changes)
                {
                    Application.Quit();
                    return;
                }
                waiting = Screens[next++ % Screens.Length];
                watch.Restart();
                SceneManager.LoadScene(waiting);
            };
            host.Run(() =>
            {
                QuietGame();
                SceneManager.LoadScene(GameSetup.SHOP);
            });
        }
        var c = CultureInfo.InvariantCulture;
        times.Sort();
        Console.WriteLine("change-median-ms " + times[times.Count / 2].ToString("0.0", c));
        Console.WriteLine("change-max-ms " + times[^1].ToString("0.0", c));
    }

    private static void Compare(int rounds)
    {
        var display = XDisplay.Get();
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.00", c);
        Console.WriteLine("window " + Width + "x" + Height + ", " + rounds + " rounds, " + Frames + " frames a run (medians)");
        foreach (var scene in Screens)
        {
            var engine = new List<double>();
            var bare = new List<double>();
            var runs = new List<Dictionary<string, double>>();
            Dictionary<string, double>? counts = null;
            for (var r = 0; r < rounds; r++)
            {
                counts = Child(display, "screens-bare", scene, Frames);
                bare.Add(counts["frame-ms"]);
                runs.Add(Child(display, "screens-engine", scene, Frames));
                engine.Add(runs[^1]["frame-ms"]);
            }
            double Med(string key) => ChildRuns.Median(runs.Select(d => d.GetValueOrDefault(key, double.NaN)));
            Console.WriteLine("scene " + scene + " (" + counts!["sprites"] + " sprites, " + counts["texts"] + " texts): engine " + F(ChildRuns.Median(engine))
                + " ms, bare MonoGame " + F(ChildRuns.Median(bare)) + " ms, ratio " + F(ChildRuns.Median(engine) / ChildRuns.Median(bare))
                + "; overdraw drawn whole " + F(Med("overdraw-whole")) + ", with the kept layer " + F(Med("overdraw"))
                + "; peak " + F(Med("peak-mb")) + " MB, large-object heap " + F(Med("loh-mb")) + " MB");
        }
        var change = Child(display, "screens-change", 40, 0);
        Console.WriteLine("scene change in the window, request to first drawn frame (no fade): median " + F(change["change-median-ms"]) + " ms, max " + F(change["change-max-ms"]) + " ms");
        Console.WriteLine("idle home screen CPU over 10 s: " + F(IdleCpu(display)) + " % of one core");
    }

    /// <summary>The game's own process on the home screen, left alone: CPU time over ten seconds after it settled.</summary>
    private static double IdleCpu(string display) =>
        ChildRuns.WithDataDir(data => ChildRuns.CoreShare(display, ["--data-dir", data], TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)) * 100);

    private static Dictionary<string, double> Child(string display, string mode, int a, int b) =>
        ChildRuns.Bench(display, TimeSpan.FromMinutes(3), null, mode, a.ToString(CultureInfo.InvariantCulture), b.ToString(CultureInfo.InvariantCulture));
}
