using System.Diagnostics;
using Tessoria.Engine.Core;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// Makes daily puzzles on a worker thread, beside the frame loop: a screen asks for a date with
/// <see cref="Request"/> and looks each frame with <see cref="TryGet"/>; no frame ever waits for one. A
/// made puzzle is kept for the rest of the run, so going back and forth does not make it again.
/// </summary>
public static class DailyPuzzles
{
    private sealed record Made(GameLevel asset, long milliseconds, int rating);

    private static Dictionary<DateOnly, Task<Made>> made => madeSlot.Value;
    private static readonly HostSlot<Dictionary<DateOnly, Task<Made>>> madeSlot = new(() => new());
    private static HashSet<DateOnly> reported => reportedSlot.Value;
    private static readonly HostSlot<HashSet<DateOnly>> reportedSlot = new(() => new());
    // Cancelled with the host's world: a puzzle still being made for a host that has ended is dropped.
    private static CancellationTokenSource cancel => cancelSlot.Value;
    private static readonly HostSlot<CancellationTokenSource> cancelSlot = new(() => CancellationTokenSource.CreateLinkedTokenSource(Runtime.Current.Ending));

    /// <summary>Starts making the date's puzzle unless it is made or being made.</summary>
    public static void Request(DateOnly date)
    {
        if (made.ContainsKey(date)) return;
        var token = cancel.Token;
        made[date] = Task.Run(() =>
        {
            // The log is written from the main thread only, when the puzzle is first taken.
            var watch = Stopwatch.StartNew();
            var level = DailyPuzzle.Generate(date, token);
            return new Made(level.asset, watch.ElapsedMilliseconds, level.difficulty.score);
        }, token);
    }

    /// <summary>
    /// The date's puzzle once it is made; null while it is being made or when it was never asked for.
    /// <paramref name="failed"/> is set when making it failed (logged once; asking again tries anew).
    /// </summary>
    public static GameLevel? TryGet(DateOnly date, out bool failed)
    {
        failed = false;
        if (!made.TryGetValue(date, out var task) || !task.IsCompleted) return null;
        if (task.IsCompletedSuccessfully)
        {
            var result = task.Result;
            if (reported.Add(date))
                Log.Info("daily puzzle " + DailyPuzzle.DateText(date) + " made in " + result.milliseconds + " ms (rating " + result.rating + ")");
            return result.asset;
        }
        failed = true;
        made.Remove(date);
        if (task.Exception is { } e) Log.Error("daily puzzle " + DailyPuzzle.DateText(date) + " could not be made", e.GetBaseException());
        return null;
    }
}
