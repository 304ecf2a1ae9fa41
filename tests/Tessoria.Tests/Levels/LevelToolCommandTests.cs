/*
 * Runs the level tool's Main inside the test process, with console output captured by Run, and
 * checks exit codes, printed lines and written files. The codes seen here are 0 for success, 1 for
 * a check that found faults and 2 for a refused command line. Expected levels, ratings and
 * solution counts are computed by calling the generator, rating and solver classes directly, so
 * the commands must agree with the library. Files go into temporary folders that are deleted in a
 * finally block.
 */
using Tessoria.LevelTool;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Generation;
using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Levels;

/// <summary>
/// Run swaps the Console streams, which belong to the whole process. xUnit does not run tests of
/// one collection in parallel with each other, so tests sharing this collection cannot catch each
/// other's output.
/// </summary>
[Collection(ProcessWideTests.Name)]
public sealed class LevelToolCommandTests
{
    private static (int code, string output) Run(params string[] args)
    {
        var previousOut = Console.Out;
        var previousError = Console.Error;
        // Output and errors go into one writer, so a test need not know which stream a line came
        // from.
        var captured = new StringWriter();
        Console.SetOut(captured);
        Console.SetError(captured);
        try
        {
            int code = Tessoria.LevelTool.Program.Main(args);
            return (code, captured.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void A_designer_generates_one_level_checks_the_folder_and_solves_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            var (code, output) = Run("generate", "--world", "2", "--level", "40", "--seed", "9", "--out", dir.FullName);
            Assert.Equal(0, code);
            var file = LevelFiles.PathOf(dir.FullName, 2, 40);
            Assert.True(File.Exists(file), output);
            // World, level and seed fix the result: a second generation must give the same JSON.
            // The command adds a line end to the file.
            Assert.Equal(LevelGenerator.Generate(2, 40, 9).asset.ToJson() + "\n", File.ReadAllText(file));

            // Only one of the 240 files is there: the other 239 are reported missing, and the check fails.
            (code, output) = Run("check", dir.FullName);
            Assert.Equal(1, code);
            Assert.Contains("World_1/Level_1: missing", output);
            // The colon matters: a fault line has the level name and a colon, while the rating
            // line checked below has a space there.
            Assert.DoesNotContain("World_2/Level_40:", output);
            Assert.Contains("239 fault(s)", output);
            // The one level there is rated, and its world summarised.
            var rating = DifficultyRating.Rate(GameLevel.FromJson(File.ReadAllText(file), out _)!.Parse("x"));
            Assert.Contains("World_2/Level_40 rating " + rating.score + " (" + rating.guesses + " guesses, " + rating.deadEnds + " dead ends", output);
            Assert.Contains("rating climb (rho)", output);

            (code, output) = Run("solve", file, "--limit", "50");
            Assert.Equal(0, code);
            // Counts with the same limit of 50 as the command, so that solutions and search nodes
            // can be compared.
            var expected = ExactCoverSolver.Count(GameLevel.FromJson(File.ReadAllText(file), out _)!.Parse("x"), 50);
            Assert.Contains("solutions: " + expected.solutions, output);
            Assert.Contains("search nodes: " + expected.nodes, output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_daily_command_writes_the_dates_puzzle_as_the_game_makes_it()
    {
        var dir = Directory.CreateTempSubdirectory("daily");
        try
        {
            var (code, output) = Run("daily", "2027-02-14", "--out", dir.FullName);
            Assert.Equal(0, code);
            var file = Path.Combine(dir.FullName, "Daily_2027-02-14.json");
            Assert.True(File.Exists(file), output);
            // The date is the only argument given, so the tool and this direct call must arrive at
            // the same level.
            var expected = DailyPuzzle.Generate(new DateOnly(2027, 2, 14));
            Assert.Equal(expected.asset.ToJson() + "\n", File.ReadAllText(file));
            Assert.Contains("Daily/2027-02-14: ", output);
            Assert.Contains("rating " + expected.difficulty.score, output);
            // The file reads back as a level asset with the two texts only, and the checker passes it.
            Assert.Empty(LevelChecker.CheckJson(File.ReadAllText(file), "daily", LevelLimits.MAX_WORLD));

            // Without --out the level is printed.
            (code, output) = Run("daily", "2027-02-14");
            Assert.Equal(0, code);
            Assert.Contains(expected.asset.ToJson(), output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// An option takes the next argument as its value even if that starts with a dash, so -4 is
    /// refused for its sign. The file x.json need not exist, because the expected complaint is
    /// about the missing limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "daily" }, "daily needs one date, like 2026-12-25")]
    [InlineData(new[] { "daily", "2027-13-01" }, "daily needs a date like 2026-12-25, not '2027-13-01'")]
    [InlineData(new[] { "daily", "2027-01-01", "--seed", "3" }, "unknown option --seed")]
    [InlineData(new[] { "generate", "--world", "5" }, "--world needs a whole number from 1 to 4")]
    [InlineData(new[] { "generate", "--level", "3" }, "--level needs --world")]
    [InlineData(new[] { "generate", "--seed", "-4" }, "--seed needs a non-negative whole number")]
    [InlineData(new[] { "check", "--fast", "1" }, "unknown option --fast")]
    [InlineData(new[] { "solve" }, "solve needs one level file")]
    [InlineData(new[] { "solve", "x.json", "--limit" }, "--limit needs a value")]
    [InlineData(new[] { "shuffle" }, "unknown command 'shuffle'")]
    public void Wrong_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        var (code, output) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("error: " + reason, output);
    }

    [Fact]
    public void Help_lists_every_command()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        // Two spaces before and one after pick out the command's entry in the list, not the word
        // inside a sentence.
        foreach (var command in new[] { "generate", "check", "stats", "solve", "daily" })
            Assert.Contains("  " + command + " ", output);
    }
}
