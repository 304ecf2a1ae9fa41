using System.Diagnostics;
using System.Globalization;
using Tessoria.LevelTool;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Bench;

/// <summary>
/// "daily-generation [days]": the time to make a daily puzzle, one after another on one thread as the game's
/// worker does, over that many consecutive dates from 2027-01-01 (default 365): median, 90th percentile and
/// maximum, and per weekday the median time and rating. Then, in the same run, all 240 levels made once on
/// one thread and once on every core. Run with -c Release.
/// </summary>
internal static class DailyGenerationBench
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "daily-generation") return false;
        var days = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d is > 0 and <= 3660 ? d : 365;
        Run(days);
        return true;
    }

    private static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private static void Run(int days)
    {
        // One date made first, so the timings below do not carry the JIT.
        DailyPuzzle.Generate(new DateOnly(2026, 1, 1));
        var start = new DateOnly(2027, 1, 1);
        var times = new List<double>();
        var byWeekday = Enumerable.Range(0, 7).Select(_ => new List<(double ms, int rating)>()).ToArray();
        for (int i = 0; i < days; i++)
        {
            var date = start.AddDays(i);
            var watch = Stopwatch.StartNew();
            var made = DailyPuzzle.Generate(date);
            var ms = watch.Elapsed.TotalMilliseconds;
            times.Add(ms);
            byWeekday[DailyPuzzle.WeekdayIndex(date)].Add((ms, made.difficulty.score));
        }
        times.Sort();
        Console.WriteLine("daily puzzles over " + days + " dates from " + DailyPuzzle.DateText(start) + ", one thread: median " + Ms(Median(times))
            + " ms, 90th percentile " + Ms(times[(int)(times.Count * 0.9)]) + " ms, max " + Ms(times[^1]) + " ms");
        string[] names = ["Mon", "Tue", "Wed", "Thu", "Fri", "Sat", "Sun"];
        for (int w = 0; w < 7; w++)
        {
            var of = byWeekday[w];
            if (of.Count == 0) continue;
            Console.WriteLine("  " + names[w] + ": median " + Ms(Median(of.Select(x => x.ms).Order().ToList())) + " ms, median rating "
                + Median(of.Select(x => (double)x.rating).Order().ToList()).ToString(CultureInfo.InvariantCulture) + " (target " + DailyPuzzle.WEEKDAY_RATING[w] + ")");
        }

        foreach (var threads in new[] { 1, Environment.ProcessorCount })
        {
            var watch = Stopwatch.StartNew();
            LevelGenerator.GenerateMany(LevelFiles.All(), LevelGenerator.DEFAULT_SEED, threads);
            Console.WriteLine("all 240 levels on " + threads + " thread(s): " + Ms(watch.Elapsed.TotalSeconds * 1000) + " ms");
        }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
