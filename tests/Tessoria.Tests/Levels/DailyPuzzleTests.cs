/*
 * Pins down the puzzle that belongs to a calendar date, which has to come out the same for
 * everybody. The first three tests pass dates to DailyPuzzle.Generate and judge the result, either
 * as JSON text or parsed back into a level for the checker, the solver and the identity key. The
 * last one covers the weekday index, which picks the rating target and sorts the year's scores
 * into weekdays. No state is kept between tests, so their order does not matter.
 */
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Generation;
using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Tests.Levels;

public sealed class DailyPuzzleTests
{
    private static DateOnly D(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    // The texts every player gets on these dates; a change to the generator that moves them changes
    // everyone's puzzle, and must be made on purpose.
    [Theory]
    [InlineData("2026-12-21", "{\"positions\":\"0,1|0,2|1,1|1,2|2,1|2,2|2,3|3,0|3,1|3,2|3,3|4,1|4,2|4,3,0|4,4|5,0|5,1|5,2|5,3|6,1|6,2|6,3|7,1|7,2|8,1|\",\"pieces\":\"1,1-1,2-2,2-3,1|4,2-5,1-5,2-7,2|2,1-3,0-3,1-4,1-5,0-5,0|2,3-3,2-3,3-4,4-5,3-11,0|0,1-0,2-16,0|6,1-6,2-6,3-7,1-7,2-8,1-0,0|\"}")]
    [InlineData("2026-12-25", "{\"positions\":\"0,3|0,5|0,6|1,2|1,3|1,4|1,5|1,6|2,2|2,3|2,4|2,5,0|2,6|2,7|3,1|3,2|3,3|3,4|3,5|3,6|4,2|4,3|4,4|4,5|4,6|4,7|5,0|5,1|5,2,0|5,3|5,4|5,5|6,1|6,2|6,3|6,4|7,1|7,2|7,3|\",\"pieces\":\"3,5-3,6-4,7-3,3|0,6-1,6-5,3|5,0-5,1-6,1-6,2-0,2-r|5,0-5,1-6,1-13,3|6,2-6,3-7,1-7,2-7,3-11,0|2,6-2,7-16,4|2,2-3,1-3,2-4,2-4,3-14,1|4,5-4,6-5,3-5,4-5,5-6,4-7,1|0,3-1,2-2,3-2,4-3,3-3,4-4,4-1,0|0,5-1,3-1,4-1,5-9,4|\"}")]
    [InlineData("2027-01-03", "{\"positions\":\"0,3|1,0|1,1|1,2|1,3|1,4|1,5|2,0|2,1,0|2,2|2,3|2,4|2,5|2,6|3,0|3,1|3,2|3,3|3,4|3,5|4,0|4,1|4,2|4,3|4,4|4,5|4,6|5,0|5,1|5,2|5,3|5,4|5,5|6,0|6,1|6,2|6,3,0|6,4|6,5,0|6,6|7,0|7,1|7,2|7,3|7,4|7,5|8,3|\",\"pieces\":\"7,0-7,1-7,2-7,3-7,4-7,5-8,3-0,0|4,5-4,6-5,5-6,6-5,2|4,0-5,0-6,0-6,1-6,2-6,0|4,4-5,4-6,4-2,5|3,0-3,1-3,2-4,1-4,2-10,0|4,3-5,1-5,2-5,3-15,3|4,4-4,5-5,4-5,5-9,3-r|0,3-1,3-6,5|2,3-2,4-3,3-12,4|1,0-1,1-1,2-2,0-2,2-13,0|1,4-1,5-2,5-2,6-3,4-3,5-2,0|\"}")]
    public void A_date_always_gives_the_same_puzzle(string date, string json)
    {
        // The whole text is compared, so even listing the same cells or pieces in another order
        // fails here.
        Assert.Equal(json, DailyPuzzle.Generate(D(date)).asset.ToJson());
    }

    [Fact]
    public void The_puzzle_of_a_date_does_not_depend_on_the_thread_that_makes_it_nor_on_what_else_is_made()
    {
        // The fourteen puzzles are first made one after another, then again on up to eight
        // threads. State shared between calls to Generate, such as one random source, would make
        // the two lists differ.
        var dates = Enumerable.Range(0, 14).Select(i => D("2027-03-01").AddDays(i)).ToList();
        var alone = dates.Select(d => DailyPuzzle.Generate(d).asset.ToJson()).ToList();
        var together = new string[dates.Count];
        // Each iteration writes only its own index, so the array needs no lock and keeps the order
        // of the dates.
        Parallel.For(0, dates.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = DailyPuzzle.Generate(dates[i]).asset.ToJson());
        Assert.Equal(alone, together);
        // Equal lists alone would also pass if the date were ignored; this demands fourteen
        // different texts.
        Assert.Equal(dates.Count, alone.Distinct().Count());
    }

    [Fact]
    public void A_year_of_daily_puzzles_is_sound_unique_and_harder_through_each_week()
    {
        var dates = Enumerable.Range(0, 365).Select(i => D("2027-01-01").AddDays(i)).ToList();
        var made = new GeneratedLevel[dates.Count];
        Parallel.For(0, dates.Count, i => made[i] = DailyPuzzle.Generate(dates[i]));
        // One list of scores per weekday, Monday at index 0. 365 days are 52 weeks and one day, so
        // Friday, the weekday of 1 January 2027, gets 53 scores and the others 52.
        var byWeekday = Enumerable.Range(0, 7).Select(_ => new List<int>()).ToArray();
        string? previousKey = null;
        for (int i = 0; i < dates.Count; i++)
        {
            var name = DailyPuzzle.Name(dates[i]);
            var level = made[i].asset.Parse(name);
            Assert.Empty(LevelChecker.Check(level, LevelLimits.MAX_WORLD));
            var proof = ExactCoverSolver.Count(level, 2);
            Assert.True(proof.solutions == 1, name + " has " + proof.solutions + " solutions");
            var key = PuzzleIdentity.Key(level);
            // The key is compared only with the day before's, and the null before the first day
            // lets that day pass.
            Assert.True(key != previousKey, name + " is the day before's puzzle");
            previousKey = key;
            byWeekday[DailyPuzzle.WeekdayIndex(dates[i])].Add(made[i].difficulty.score);
        }
        var medians = byWeekday.Select(WorldDifficulty.Median).ToList();
        // Medians must rise strictly, so two equal weekdays fail; single days may still be easier
        // than the day before.
        for (int d = 1; d < 7; d++)
            Assert.True(medians[d] > medians[d - 1], "weekday medians from Monday: " + string.Join(", ", medians));
    }

    [Theory]
    [InlineData("2026-12-21", 0)]
    [InlineData("2026-12-25", 4)]
    [InlineData("2026-12-27", 6)]
    public void Monday_is_the_first_day_of_the_week_and_Sunday_the_last(string date, int index)
    {
        // .NET's own DayOfWeek starts with Sunday as 0, so a plain cast would give 1 for Monday
        // 2026-12-21 where 0 is expected.
        Assert.Equal(index, DailyPuzzle.WeekdayIndex(D(date)));
        Assert.Equal(DailyPuzzle.WEEKDAY_RATING[index], DailyPuzzle.Targets(D(date)).rating);
    }
}
