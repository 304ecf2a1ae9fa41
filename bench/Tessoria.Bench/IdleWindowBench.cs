using System.Globalization;
using System.Numerics;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Game.Progress;

namespace Tessoria.Bench;

/// <summary>
/// What each screen costs at rest in a real window: the game's own process is led to the screen by a
/// script (home, world selection, level selection, a level, the same level with a hint shown), left alone,
/// and its CPU time over ten seconds is taken as a share of one core. Mode: "idle-window [ROUNDS]".
/// </summary>
internal static class IdleWindowBench
{
    // The game's default window.
    private const int Width = 540;
    private const int Height = 960;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "idle-window") return false;
        Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
        return true;
    }

    private static string Px(Vector2 p) => p.X.ToString("0", CultureInfo.InvariantCulture) + " " + p.Y.ToString("0", CultureInfo.InvariantCulture);

    private static Vector2 At(HeadlessHost host, string name) =>
        host.ScreenPointOf((GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not on screen")).transform);

    /// <summary>The scripts that lead the game to each screen, from the same steps on the headless host.</summary>
    private static List<(string screen, string[] args, string[] script)> Plans()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(Width, Height);
        TessoriaGame.Start();
        host.LoadScene(GameSetup.HOME);
        var play = At(host, "Play");
        host.LoadScene(GameSetup.WORLD_SELECT);
        var world1 = At(host, "World1");
        GameState.chosenWorld = 1;
        host.LoadScene(GameSetup.LEVEL_SELECT);
        host.Run(1f);
        var level1 = host.ScreenPointOf(GameObject.Find("LevelScroll")!.GetComponentsInChildren<ButtonLevel>().First(b => b.level == 1).transform);
        GameState.chosenLevel = 1;
        host.LoadScene(GameSetup.GAME);
        var hint = At(host, "HintButton");

        const string stay = "wait 1000000";
        // The first visit of the world selection offers the daily gift; the back key closes it.
        string[] toWorlds = ["wait 40", "click " + Px(play), "wait 90", "key Escape", "wait 30"];
        return
        [
            ("home", [], [stay]),
            ("world selection", [], [.. toWorlds, stay]),
            ("level selection", [], [.. toWorlds, "click " + Px(world1), "wait 90", stay]),
            ("game (world 1 level 1)", ["--level", "1", "1"], [stay]),
            ("game with a hint shown", ["--level", "1", "1"], ["wait 40", "click " + Px(hint), stay]),
        ];
    }

    private static void Run(int rounds)
    {
        var plans = Plans();
        var display = XDisplay.Get();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("screens at rest in a " + Width + "x" + Height + " window, CPU of the game's process over 10 s as a share of one core; " + rounds + " rounds (median, then every round)");
        foreach (var (screen, args, script) in plans)
        {
            var shares = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                shares.Add(ChildRuns.WithDataDir(data =>
                {
                    var file = Path.Combine(data, "idle.script");
                    File.WriteAllLines(file, script);
                    return ChildRuns.CoreShare(display, ["--data-dir", data, "--script", file, .. args], TimeSpan.FromSeconds(6), TimeSpan.FromSeconds(10));
                }));
            }
            Console.WriteLine(screen + ": " + (ChildRuns.Median(shares) * 100).ToString("0.0", c) + " % (" + string.Join(", ", shares.Select(s => (s * 100).ToString("0.0", c))) + ")");
        }
    }
}
