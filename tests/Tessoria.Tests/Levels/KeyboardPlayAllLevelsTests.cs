using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Solver;
using Xunit.Abstractions;

namespace Tessoria.Tests.Levels;

/// <summary>Every level the game ships is finished by key presses alone, from a solution the solver finds.</summary>
public sealed class KeyboardPlayAllLevelsTests(ITestOutputHelper output)
{
    /// <summary>The level files shipped beside the game, read now: (world, level) of every World_W/Level_L.json.</summary>
    private static List<(int world, int level)> ShippedLevels()
    {
        var root = Path.Combine(Resources.Root, "Levels");
        var found = new List<(int, int)>();
        foreach (var dir in Directory.GetDirectories(root, "World_*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)["World_".Length..], out var world)) continue;
            foreach (var file in Directory.GetFiles(dir, "Level_*.json"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(file)["Level_".Length..], out var level)) found.Add((world, level));
        }
        return found.OrderBy(l => l).ToList();
    }

    /// <summary>
    /// Plays the level on the board by keys: finds a solution of what the board holds, presses the keys a
    /// player would for it (checking each piece starts where the rule puts it) and returns how many there were.
    /// </summary>
    private static int PlayByKeys(HeadlessHost host, string name)
    {
        var data = TileRegion.instance!.board!.level;
        var solution = ExactCoverSolver.FindSolution(data);
        Assert.True(solution != null, name + " has no solution");
        var plan = KeyboardPlan.For(data, solution!);
        var keys = GameObject.FindObjectOfType<KeyboardPlay>()!;
        var step = 0;
        foreach (var key in plan.keys)
        {
            host.PressKey(key);
            if (key is Key.Enter) step++;
            else if (keys.held != null && key is >= Key.D1 and <= Key.D9 or Key.Tab && keys.held.id == plan.steps[step].piece)
                Assert.True(plan.steps[step].start == keys.anchor, name + " piece " + keys.held.id + " started at " + keys.anchor + ", not " + plan.steps[step].start);
        }
        Assert.True(host.RunUntil(() => !GameState.canPlay, 5f), name + " was not finished by " + plan.keys.Count + " keys");
        Assert.All(TileRegion.instance!.slots.Values, s => Assert.True(s.hasCover, name + " cell " + s.position + " left open"));
        return plan.keys.Count;
    }

    [Fact]
    public void Every_shipped_level_and_a_week_of_daily_puzzles_are_finished_by_keys_alone()
    {
        // The resource folder is the host's.
        var host = new HeadlessHost();
        var levels = ShippedLevels();
        Assert.True(levels.Count >= 240, "only " + levels.Count + " level files found");
        TessoriaGame.Start(scenes: game => game.Register(GameSetup.GAME, GameScene.NAME, GameScene.Build));
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.Written += OnLog;
        var counts = new List<int>();
        var daily = new List<int>();
        try
        {
            GameState.daily = null;
            foreach (var (world, level) in levels)
            {
                // The level gift would open over the board; it has been had.
                Utils.ReceiveGift(world, level);
                GameState.chosenWorld = world;
                GameState.chosenLevel = level;
                host.LoadScene(GameSetup.GAME);
                host.Step();
                counts.Add(PlayByKeys(host, LevelPath.Name(world, level)));
            }
            // A week, as the daily puzzles grow harder from Monday to Sunday.
            for (var date = new DateOnly(2026, 12, 21); date <= new DateOnly(2026, 12, 27); date = date.AddDays(1))
            {
                GameState.daily = date;
                host.LoadScene(GameSetup.GAME);
                DailyWait.UntilOnBoard(host, "the daily puzzle of " + date);
                daily.Add(PlayByKeys(host, "daily " + date));
            }
        }
        finally
        {
            GameState.daily = null;
            Log.Written -= OnLog;
        }
        Assert.Empty(errors);
        counts.Sort();
        output.WriteLine("levels " + counts.Count + ": keys per level median " + counts[counts.Count / 2] + ", min " + counts[0] + ", max " + counts[^1] + ", total " + counts.Sum());
        output.WriteLine("daily puzzles Monday to Sunday: " + string.Join(", ", daily) + " keys");
    }
}
