/*
 * Checks the command line at two levels. Most tests hand words to GameOptions.Parse and read the
 * result or the message of its exception; the others start the game as a process without a display
 * and check its exit code and output. The usage text is also held against InputScript.Commands, so
 * the help and the script reader cannot drift apart.
 */
using Tessoria.Engine.Events;
using Tessoria.Game;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Tests;

public sealed class GameOptionsTests
{
    /// <summary>
    /// Columns: arguments, window width and height, frames, screenshot file, start level, demo. A
    /// screenshot without a frame count gets the default count, while a given count wins on either
    /// side of it. The size takes a small or capital x, and world 4, level 60 is the highest start
    /// level.
    /// </summary>
    public static TheoryData<string[], int, int, int, string?, (int, int)?, bool> Valid => new()
    {
        { [], 540, 960, 0, null, null, false },
        { ["--window", "720x1280"], 720, 1280, 0, null, null, false },
        { ["--screenshot", "a.png"], 540, 960, GameOptions.DEFAULT_SCREENSHOT_FRAMES, "a.png", null, false },
        { ["--frames", "5", "--screenshot", "a.png"], 540, 960, 5, "a.png", null, false },
        { ["--screenshot", "a.png", "--frames", "7"], 540, 960, 7, "a.png", null, false },
        { ["--level", "2", "17", "--window", "300X500"], 300, 500, 0, null, (2, 17), false },
        { ["--level", "4", "60"], 540, 960, 0, null, (4, 60), false },
        { ["--demo", "--frames", "1"], 540, 960, 1, null, null, true },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Options_are_read(string[] args, int width, int height, int frames, string? screenshot, (int, int)? level, bool demo)
    {
        var o = GameOptions.Parse(args);
        Assert.Equal((width, height), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(frames, o.Frames);
        Assert.Equal(screenshot, o.Screenshot);
        Assert.Equal(level, o.StartLevel);
        Assert.Equal(demo, o.Demo);
    }

    [Theory]
    [InlineData("--daily", true, null)]
    [InlineData("--daily 2027-02-28", true, "2027-02-28")]
    [InlineData("--daily --window 300x500", true, null)]
    [InlineData("--window 300x500", false, null)]
    public void The_daily_option_takes_an_optional_date(string line, bool daily, string? date)
    {
        // The date is optional, so the word after --daily decides: in "--daily --window 300x500"
        // it is another option and must be left for its own reading.
        var o = GameOptions.Parse(line.Split(' '));
        Assert.Equal(daily, o.Daily);
        // Compared as text, with null for no date given.
        Assert.Equal(date, o.DailyDate is { } d ? DailyPuzzle.DateText(d) : null);
    }

    [Theory]
    [InlineData("--data-dir some/dir", "some/dir", null)]
    [InlineData("--script play.txt --help", null, "play.txt")]
    public void Folders_and_files_are_kept_as_given(string line, string? dataDir, string? script)
    {
        var o = GameOptions.Parse(line.Split(' '));
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(script, o.Script);
    }

    /// <summary>
    /// Each row names only a piece of the message. "Needs" marks a missing value and "expects" a
    /// wrong one: "--level 1" lacks its level, while worlds 0 and 5 and level 61 lie just outside
    /// the range. An option is not taken as a value, so "--screenshot --demo" lacks its file.
    /// 2027-02-30 has the right form but is no real day.
    /// </summary>
    [Theory]
    [InlineData("--window 10x10", "--window expects")]
    [InlineData("--window 540", "--window expects")]
    [InlineData("--window -540x960", "--window expects")]
    [InlineData("--frames 0", "--frames expects")]
    [InlineData("--frames many", "--frames expects")]
    [InlineData("--level 1", "--level needs")]
    [InlineData("--level 0 3", "--level expects")]
    [InlineData("--level 5 1", "--level expects a world from 1 to 4")]
    [InlineData("--level 1 61", "and a level from 1 to 60")]
    [InlineData("--data-dir", "--data-dir needs")]
    [InlineData("--screenshot --demo", "--screenshot needs")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--ads-server ftp://127.0.0.1/", "--ads-server expects an http or https address")]
    [InlineData("--ad-network adnet/", "--ad-network expects an http or https address")]
    [InlineData("--demo --level 1 2", "cannot be used together")]
    [InlineData("--level-maker --level 1 2", "cannot be used together")]
    [InlineData("--levels-dir", "--levels-dir needs")]
    [InlineData("--daily 2027-02-30", "--daily expects a date like 2026-12-25, not '2027-02-30'")]
    [InlineData("--daily 25.12.2026", "--daily expects a date like")]
    [InlineData("--daily --level 1 2", "cannot be used together")]
    public void Bad_options_are_refused_with_a_message(string line, string message)
    {
        // Throws accepts exactly this type, so a derived exception would fail the test.
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A wrong option brings the usage text along; a script file that cannot be read does not,
    /// since the command line itself was well formed.
    /// </summary>
    [Theory]
    [InlineData("--window 10x10", "--window expects", true)]
    [InlineData("--bogus", "unknown option '--bogus'", true)]
    [InlineData("--script missing.script", "--script:", false)]
    public void The_game_exits_with_code_2_and_says_why(string line, string message, bool usage)
    {
        using var game = GameProcess.StartWithoutDisplay(line.Split(' '));
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(message, game.Output);
        Assert.Equal(usage, game.Output.Contains("Usage: Tessoria", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_prints_the_options_and_exits_cleanly()
    {
        using var game = GameProcess.StartWithoutDisplay("--help");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("--screenshot FILE", game.Output);
    }

    [Fact]
    public void Help_lists_every_script_command_in_a_form_the_script_reader_takes_and_names_the_back_key()
    {
        // Gives a usable value for each placeholder word. Those not named here become a number, so
        // a new placeholder that is not numeric needs its own case.
        static string Sample(string word) => word switch
        {
            "NAME" => "Escape",
            "TEXT" => "Hello",
            "FILE" => "shot.png",
            _ => "12",
        };
        foreach (var (name, arguments) in InputScript.Commands)
        {
            // A command without arguments gets no space at its end, which would make the search in
            // the usage text stricter than meant.
            var syntax = arguments.Length == 0 ? name : name + " " + arguments;
            Assert.Contains(syntax, GameOptions.USAGE);
            // The form without its optional part and the whole form both read.
            var words = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Optional words are told by their opening bracket. Arguments written "FILE [N]" would
            // give "shot.png" here and "shot.png 12" in the whole form.
            var required = words.Where(w => !w.StartsWith('[')).Select(Sample);
            var all = words.Select(w => Sample(w.Trim('[', ']')));
            // There is no assertion on the result: a form the reader refuses throws, and that
            // fails the test.
            InputScript.Parse([string.Join(' ', [name, .. required]), string.Join(' ', [name, .. all])]);
        }
        Assert.Contains("Escape goes back", GameOptions.USAGE);
    }

    [Fact]
    public void A_bad_script_line_is_refused_before_any_window_opens()
    {
        // The first line is valid, so the error must point at the second, counted from 1. With no
        // display to open a window on, the script has to be read first for this message to appear.
        using var game = GameProcess.StartWithScriptWithoutDisplay(["wait 3", "jump 4"]);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("line 2 (jump 4): unknown command 'jump'", game.Output);
    }
}
