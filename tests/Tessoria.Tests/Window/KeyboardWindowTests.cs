using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Solver;
using Tessoria.Tests.Support;
using Xunit.Abstractions;

namespace Tessoria.Tests.Window;

/// <summary>Levels finished in a real window by real key events alone, from a solution the solver finds.</summary>
[Collection(WindowTests.Name)]
public sealed class KeyboardWindowTests(ITestOutputHelper output)
{
    /// <summary>The X key names of the engine keys a keyboard player uses in a level.</summary>
    private static string XKey(Key key) => key switch
    {
        >= Key.D1 and <= Key.D9 => ((int)(key - Key.D1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Enter => "Return",
        _ => key.ToString(),
    };

    // Levels 3, 7, ... open their gift over the board, so these are of the other kinds; 1-10 is the figure's level.
    [WindowFact(NeedsXdotool = true)]
    public void A_few_levels_are_finished_in_the_window_by_key_taps_alone()
    {
        // The levels are read as the game reads them, on a host of the test's own.
        new HeadlessHost();
        foreach (var (world, level) in new[] { (1, 10), (2, 24), (4, 60) })
        {
            var data = GameLevel.Load(world, level)!.Parse(LevelPath.Name(world, level));
            var plan = KeyboardPlan.For(data, ExactCoverSolver.FindSolution(data)!);
            using var game = GameProcess.Start("--window", "540x960", "--level", world.ToString(System.Globalization.CultureInfo.InvariantCulture), level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(game.WaitForLine("first frame drawn"), game.Output);
            var window = Xdotool.WindowOf(game);
            // The board is built and the window takes keys; on a busy machine the first frames come slowly.
            Thread.Sleep(1500);
            var args = new List<string> { "key", "--window", window, "--delay", "120" };
            args.AddRange(plan.keys.Select(XKey));
            Xdotool.Run([.. args]);
            Assert.True(game.WaitForLine("level " + world + "-" + level + " finished and saved", TimeSpan.FromSeconds(30)),
                "the " + plan.keys.Count + " key taps finished level " + world + "-" + level + ": " + game.Output);
            output.WriteLine("level " + world + "-" + level + ": " + plan.keys.Count + " keys: " + string.Join(' ', plan.keys.Select(XKey)));
        }
    }
}
