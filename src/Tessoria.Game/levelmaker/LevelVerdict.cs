using Tessoria.Engine.Core;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// The status line's verdict on a stored level: every fault the level checker finds, or "sound", and the
/// number of solutions the exact-cover solver finds up to <see cref="SOLUTION_LIMIT"/> (identical pieces
/// swapped count once). The work runs on a worker thread; a verdict ready within a frame is shown at
/// once, a later one is posted to the main thread, and a verdict overtaken by a newer store is dropped.
/// </summary>
public sealed class LevelVerdict
{
    /// <summary>Solutions are counted this far.</summary>
    public const int SOLUTION_LIMIT = 100;

    /// <summary>
    /// How long the main thread waits for a verdict before it lets the frame go on: half a frame at 60 Hz.
    /// Zero never waits, so every verdict arrives through the main thread's queue.
    /// </summary>
    public TimeSpan frameBudget = TimeSpan.FromMilliseconds(8);

    private int generation;

    /// <summary>The judgement in progress (tests and benchmarks wait for it).</summary>
    public Task<string>? pending { get; private set; }

    /// <summary>Judges a copy of the level by the rules of its world and hands the text to <paramref name="show"/> on the main thread.</summary>
    public void Judge(GameLevel level, int world, string levelName, Action<string> show)
    {
        var copy = new GameLevel { positions = level.positions, pieces = level.pieces };
        var id = ++generation;
        var task = Task.Run(() => Describe(copy, world, levelName));
        pending = task;
        if (frameBudget > TimeSpan.Zero && task.Wait(frameBudget))
        {
            show(task.Result);
            return;
        }
        task.ContinueWith(t =>
        {
            var text = t.IsCompletedSuccessfully ? t.Result : "the check failed: " + t.Exception?.GetBaseException().Message;
            MainThread.Post(() =>
            {
                if (id == generation) show(text);
            });
        }, TaskScheduler.Default);
    }

    private const string UNCOVERED = " is covered by no piece";

    /// <summary>
    /// The faults as the status line shows them, each still named: the cells no piece covers in one fault
    /// (none of them when the level has no pieces at all, a map not yet cut, which says it already), and
    /// the pairs of pieces that overlap, or touch, in the tray in one fault each.
    /// </summary>
    public static List<string> Grouped(List<string> faults)
    {
        var result = new List<string>(faults);
        if (result.Contains("the level has no pieces")) result.RemoveAll(f => Match(f, "cell ", UNCOVERED) != null);
        Group(result, "cell ", UNCOVERED, items => "cells " + string.Join(" ", items) + " are covered by no piece");
        Group(result, "pieces ", OVERLAP, items => "pieces " + string.Join(", ", items) + OVERLAP);
        Group(result, "pieces ", TOUCH, items => "pieces " + string.Join(", ", items) + TOUCH);
        return result;
    }

    private const string OVERLAP = " overlap in the tray";
    private const string TOUCH = " touch in the tray";

    private static string? Match(string fault, string prefix, string suffix) =>
        fault.Length > prefix.Length + suffix.Length && fault.StartsWith(prefix, StringComparison.Ordinal) && fault.EndsWith(suffix, StringComparison.Ordinal)
            ? fault[prefix.Length..^suffix.Length] : null;

    /// <summary>Replaces two or more faults of one form by one naming all their items, where the first of them stood.</summary>
    private static void Group(List<string> faults, string prefix, string suffix, Func<List<string>, string> join)
    {
        var items = faults.Select(f => Match(f, prefix, suffix)).Where(m => m != null).Select(m => m!).ToList();
        if (items.Count < 2) return;
        var at = faults.FindIndex(f => Match(f, prefix, suffix) != null);
        faults.RemoveAll(f => Match(f, prefix, suffix) != null);
        faults.Insert(at, join(items));
    }

    /// <summary>Drops the verdict in progress, if any.</summary>
    public void Cancel() => generation++;

    /// <summary>The checker's faults, one after another, or "sound", with the solutions counted; a malformed level gives the parser's message.</summary>
    public static string Describe(GameLevel level, int world, string levelName)
    {
        LevelData data;
        try
        {
            data = level.Parse(levelName);
        }
        catch (LevelFormatException e)
        {
            return e.Message;
        }
        var faults = Grouped(LevelChecker.Check(data, world));
        var count = data.cells.Count > 0 && data.pieces.Count > 0 ? ExactCoverSolver.Count(data, SOLUTION_LIMIT) : default;
        var solutions = count.reachedLimit ? SOLUTION_LIMIT + " or more solutions"
            : count.solutions == 0 ? "no solution"
            : count.solutions == 1 ? "1 solution"
            : count.solutions + " solutions";
        if (faults.Count == 0) return "sound, " + solutions;
        // The checker names "no solution" itself when it is the only fault; the count is not said twice.
        if (faults.Count == 1 && faults[0] == solutions) return faults[0];
        return string.Join("; ", faults) + " (" + solutions + ")";
    }
}
