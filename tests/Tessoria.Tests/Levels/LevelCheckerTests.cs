/*
 * Feeds small hand-written level texts to LevelChecker and compares the fault strings that come
 * back. The Json helper wraps the two texts, and CheckJson gets them with a made-up level name
 * that the expected faults carry as a prefix. The world number passed along matters because it
 * decides whether a second solution is a fault. The last test works on a temporary folder through
 * LevelFiles and shows that a missing level does not end the check before a later broken one.
 */
using Tessoria.LevelTool;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.Tests.Levels;

public sealed class LevelCheckerTests
{
    // A good small level: two pieces on a 2 × 2 board, trays far apart.
    private const string GoodPositions = "0,0|0,1|1,0|1,1|";
    /// <summary>
    /// A piece is its tiles followed by a tray cell: piece 0 has tiles 0,0 and 0,1 and sits in the
    /// tray at 0,0, while piece 1 starts at tray column 4.
    /// </summary>
    private const string GoodPieces = "0,0-0,1-0,0|1,0-1,1-4,0|";

    [Fact]
    public void A_sound_level_has_no_faults()
    {
        Assert.Empty(LevelChecker.CheckJson(Json(GoodPositions, GoodPieces), "World_1/Level_1", 1));
    }

    /// <summary>
    /// The tray grid has columns 0 to 16 and rows 0 to 7, so anchor 0,7 puts the second tile of an
    /// upright domino in row 8. Columns are 63 apart and a tile is 84 wide, so a board reaching
    /// column 10 measures 10 × 63 + 84 = 714.
    /// </summary>
    [Theory]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-2,0|", 1, "cell 1,1 is covered by no piece")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|0,1-1,0-1,1-4,0|", 1, "cell 0,1 is covered by 2 pieces")]
    [InlineData("0,0|0,1|1,0|1,1|2,0,0", "0,0-0,1-0,0|1,0-1,1-2,0-4,0|", 1, "piece 1: tile 2,0 is not a board cell")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-1,1-4,0|1,1-2,1-8,0-r", 1, "decoy 2: tile 2,1 is not a board cell")]
    [InlineData(GoodPositions, "0,1-0,0-0,0|1,0-1,1-4,0|", 1, "piece 0: tiles are not listed column by column at 0,0")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-1,1-0,0|", 1, "pieces 0 and 1 overlap in the tray")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-1,1-1,0|", 1, "pieces 0 and 1 touch in the tray")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-1,1-0,2|", 1, "pieces 0 and 1 touch in the tray")]
    [InlineData(GoodPositions, "0,0-0,1-0,7|1,0-1,1-4,0|", 1, "piece 0: tray cell 0,8 is outside the 17 × 8 tray grid")]
    [InlineData(GoodPositions, "0,0-0,1-0,0|1,0-1,1-17,0|", 1, "piece 1: tray cell 17,0 is outside the 17 × 8 tray grid")]
    [InlineData("0,1|1,0", "0,1-1,0-0,0|", 1, "piece 0: tray cell 1,-1 is outside the 17 × 8 tray grid")]
    [InlineData("0,0|10,0", "0,0-0,0|10,0-4,0", 1, "the board is 714 × 72.74, larger than 680 × 620")]
    [InlineData("0,0|0,9", "0,0-0,0|0,9-4,0", 1, "the board is 84 × 727.44, larger than 680 × 620")]
    [InlineData("", "", 1, "the board has no cells")]
    [InlineData(GoodPositions, "0,0-0,1-0,0-r|1,0-1,1-4,0-r|", 1, "the level has no pieces")]
    public void Each_fault_is_reported(string positions, string pieces, int world, string fault)
    {
        var faults = LevelChecker.CheckJson(Json(positions, pieces), "World_1/Level_7", world);
        // Looks for the one fault in the list, so further faults from the same text do not fail
        // the case.
        Assert.Contains("World_1/Level_7: " + fault, faults);
    }

    [Theory]
    // Two identical dominoes and a single in a column: three ways to finish.
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Several_solutions_are_a_fault_only_in_master_and_expert(int world, bool fault)
    {
        // The single can fill row 0, 2 or 4 with the dominoes around it; swapping the equal
        // dominoes does not count again, which gives three.
        var json = Json("0,0|0,1|0,2|0,3|0,4", "0,0-0,1-0,0|0,2-0,3-3,0|0,4-6,0");
        var faults = LevelChecker.CheckJson(json, "W", world);
        Assert.Equal(fault ? new[] { "W: more than one solution" } : Array.Empty<string>(), faults);
    }

    [Fact]
    public void Sixteen_pieces_fit_the_colours_and_seventeen_do_not()
    {
        // Single tiles on a row of cells in even columns, each tray tile well apart from the next.
        string Level(int n) => Json(
            string.Join("|", Enumerable.Range(0, n).Select(i => (2 * i % 10) + "," + (2 * i / 10))),
            string.Join("|", Enumerable.Range(0, n).Select(i => (2 * i % 10) + "," + (2 * i / 10) + "-" + (2 * (i % 8)) + "," + (2 * (i / 8)))));
        Assert.DoesNotContain(LevelChecker.CheckJson(Level(16), "W", 1), f => f.Contains("colours", StringComparison.Ordinal));
        // Index 16 lands on cell 2,3 with tray cell 0,4, so the seventeenth piece is spaced like
        // the others.
        Assert.Contains("W: 17 pieces, more than the 16 piece colours", LevelChecker.CheckJson(Level(17), "W", 1));
    }

    [Theory]
    [InlineData("{\"positions\":\"0,0\"}", "W: not a level asset: \"pieces\" is missing or not a string")]
    [InlineData("{\"positions\":\"0,x\",\"pieces\":\"\"}", "level W: positions entry 0 \"0,x\": \"x\" is not a number")]
    public void Unreadable_assets_are_one_fault(string json, string fault)
    {
        Assert.Equal(new[] { fault }, LevelChecker.CheckJson(json, "W", 1));
    }

    [Fact]
    public void A_folder_with_a_missing_and_a_broken_level_names_both()
    {
        var dir = Directory.CreateTempSubdirectory("levels");
        try
        {
            // The same sound level is written for all worlds, so it must also pass the
            // single-solution rule of worlds 3 and 4.
            foreach (var (w, l) in LevelFiles.All())
                LevelFiles.Write(dir.FullName, w, l, new GameLevel { positions = GoodPositions, pieces = GoodPieces });
            File.Delete(LevelFiles.PathOf(dir.FullName, 2, 17));
            File.WriteAllText(LevelFiles.PathOf(dir.FullName, 4, 60), "{\"positions\":");
            var faults = LevelFiles.CheckDirectory(dir.FullName);
            Assert.Equal(2, faults.Count);
            // Faults come in world and level order, which the two indexes rely on.
            Assert.StartsWith("World_2/Level_17: missing", faults[0]);
            Assert.StartsWith("World_4/Level_60: not a level asset", faults[1]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static string Json(string positions, string pieces) => new GameLevel { positions = positions, pieces = pieces }.ToJson();
}
