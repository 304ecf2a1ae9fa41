/*
 * Tests the daily puzzle's record of solved days and the streaks taken from it. MarkSolved stores
 * a day in its month's int, one bit per day, and keeps the best streak up to date; Streak counts
 * back from a given day. The state is static and lives in the preferences, so each test creates a
 * host before it marks anything.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed class DailyProgressTests
{
    /// <summary>
    /// The year comes last and defaults to 2026, so D(12, 31) is the final day of 2026 and January
    /// needs 2027 spelled out.
    /// </summary>
    private static DateOnly D(int month, int day, int year = 2026) => new(year, month, day);

    /// <summary>
    /// An unsolved today does not break a run that reached yesterday: 23 and 24 solved give 2 on
    /// the 25th. With yesterday unsolved too, 22 and 23 give 0.
    /// </summary>
    public static TheoryData<string, int[], int, int> Streaks() => new()
    {
        // name, December days solved, today (a December day), streak
        { "nothing solved", [], 25, 0 },
        { "today only", [25], 25, 1 },
        { "today still open keeps yesterday's run", [23, 24], 25, 2 },
        { "a gap ends the run", [20, 21, 23, 24, 25], 25, 3 },
        { "two days missed", [22, 23], 25, 0 },
        { "days after today do not count", [25, 26, 27], 25, 1 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_consecutive_solved_days_up_to_today(string name, int[] solved, int today, int streak)
    {
        _ = new HeadlessHost();
        foreach (var day in solved) DailyProgress.MarkSolved(D(12, day));
        Assert.True(streak == DailyProgress.Streak(D(12, today)), name);
    }

    [Fact]
    public void A_run_across_months_and_years_counts_whole_and_the_best_streak_only_grows()
    {
        _ = new HeadlessHost();
        // These four days lie in two months and two years, so the count has to cross from one
        // stored month value to another.
        foreach (var d in new[] { D(12, 30), D(12, 31), D(1, 1, 2027), D(1, 2, 2027) }) DailyProgress.MarkSolved(d);
        Assert.Equal(4, DailyProgress.Streak(D(1, 2, 2027)));
        Assert.Equal(4, DailyProgress.BestStreak());
        // A shorter run later leaves the best as it was; filling a gap joins two runs.
        DailyProgress.MarkSolved(D(1, 10, 2027));
        Assert.Equal(4, DailyProgress.BestStreak());
        // Joins up with the 10th marked above: the 4th to the 10th makes 7 days.
        foreach (var day in new[] { 4, 5, 6, 7, 8, 9 }) DailyProgress.MarkSolved(D(1, day, 2027));
        Assert.Equal(7, DailyProgress.BestStreak());
        // The 3rd is the only gap left, so marking it joins 4 days before and 7 after: 4 + 1 + 7 =
        // 12. The best streak must therefore look forward from the marked day as well as back.
        DailyProgress.MarkSolved(D(1, 3, 2027));
        Assert.Equal(12, DailyProgress.BestStreak());
        Assert.Equal(12, DailyProgress.Streak(D(1, 10, 2027)));
        // Marking a day twice changes nothing.
        DailyProgress.MarkSolved(D(1, 3, 2027));
        Assert.Equal(12, DailyProgress.BestStreak());
    }

    [Fact]
    public void Damaged_stored_values_never_mark_days_that_do_not_exist()
    {
        _ = new HeadlessHost();
        CPlayerPrefs.SetInt(PrefKeys.DailySolved(2027, 2), int.MaxValue);
        CPlayerPrefs.SetInt(PrefKeys.DAILY_BEST_STREAK, -5);
        // int.MaxValue has 31 bits set, but February 2027 has 28 days, so only the lowest 28 bits
        // survive the read.
        Assert.Equal((1 << 28) - 1, DailyProgress.SolvedDays(2027, 2));
        // A negative stored best reads as 0.
        Assert.Equal(0, DailyProgress.BestStreak());
        // All 28 days of February 2027, and no 29th, 30th or 31st spill into March.
        Assert.Equal(28, DailyProgress.Streak(D(2, 28, 2027)));
        Assert.False(DailyProgress.IsSolved(D(3, 1, 2027)));
    }
}
