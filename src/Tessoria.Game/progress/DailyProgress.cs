using Tessoria.Engine.Platform;

namespace Tessoria.Game.Progress;

/// <summary>
/// Which daily puzzles were solved, and the streaks they make. A date is marked only when its own puzzle
/// was finished, and marks are only ever added: a clock set back or forward changes which day is today,
/// never what is stored. Days are UTC dates, as the puzzles are.
/// </summary>
public static class DailyProgress
{
    /// <summary>A streak is counted back at most this many days (over 27 years).</summary>
    public const int MAX_STREAK = 10_000;

    /// <summary>Today's date in UTC by the device clock.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(DeviceClock.UtcNow);

    /// <summary>The days of a month that are marked solved, as bits (bit 0 for the 1st); days past the month's end are ignored.</summary>
    public static int SolvedDays(int year, int month)
    {
        int bits = CPlayerPrefs.GetInt(PrefKeys.DailySolved(year, month), 0);
        int days = DateTime.DaysInMonth(year, month);
        return days >= 31 ? bits & int.MaxValue : bits & ((1 << days) - 1);
    }

    public static bool IsSolved(DateOnly date) => (SolvedDays(date.Year, date.Month) & (1 << (date.Day - 1))) != 0;

    /// <summary>Marks the date solved (a date already marked stays so) and raises the best streak when this run beats it.</summary>
    public static void MarkSolved(DateOnly date)
    {
        var key = PrefKeys.DailySolved(date.Year, date.Month);
        CPlayerPrefs.SetInt(key, CPlayerPrefs.GetInt(key, 0) | (1 << (date.Day - 1)));
        int run = RunBefore(date) + 1 + RunAfter(date);
        if (run > BestStreak()) CPlayerPrefs.SetInt(PrefKeys.DAILY_BEST_STREAK, run);
    }

    /// <summary>
    /// The current streak on <paramref name="today"/>: the run of solved days ending today, or ending
    /// yesterday while today's puzzle is still open. Days after today do not count.
    /// </summary>
    public static int Streak(DateOnly today) => IsSolved(today) ? RunBefore(today) + 1 : RunBefore(today);

    /// <summary>The best streak stored; a damaged value reads as 0.</summary>
    public static int BestStreak() => Math.Max(0, CPlayerPrefs.GetInt(PrefKeys.DAILY_BEST_STREAK, 0));

    // The solved days right before the date, counted back until the first gap.
    private static int RunBefore(DateOnly date)
    {
        int n = 0;
        var day = date;
        while (n < MAX_STREAK && day > DateOnly.MinValue)
        {
            day = day.AddDays(-1);
            if (!IsSolved(day)) break;
            n++;
        }
        return n;
    }

    private static int RunAfter(DateOnly date)
    {
        int n = 0;
        var day = date;
        while (n < MAX_STREAK && day < DateOnly.MaxValue)
        {
            day = day.AddDays(1);
            if (!IsSolved(day)) break;
            n++;
        }
        return n;
    }
}
