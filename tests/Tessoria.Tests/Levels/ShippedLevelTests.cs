/*
 * Checks the level files that ship with the game, read from the folder beside the build output.
 * Two theories run once for each world and level: one puts the raw JSON through the level checker,
 * the other compares two solvers on the parsed level. The remaining tests walk the levels in
 * order, to load each one or to compare it with the one before. Most of them read the file
 * directly and parse it to LevelData; only the resource path test goes through GameLevel.Load,
 * which is why it creates a host first.
 */
using Tessoria.Game.Puzzle;
using Tessoria.LevelTool;
using Tessoria.LevelTool.Checking;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Generation;
using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Tests.Levels;

public sealed class ShippedLevelTests
{
    // The game reads its levels from the Resources folder copied beside the build output.
    private static readonly string LevelDir = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");

    /// <summary>
    /// The rows come from LevelFiles.All(), so a level added there is tested without a change here.
    /// xUnit wants each row as an object array, hence the boxing of the two ints.
    /// </summary>
    public static IEnumerable<object[]> AllLevels() => LevelFiles.All().Select(x => new object[] { x.world, x.level });

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_shipped_level_passes_the_check(int world, int level)
    {
        var path = LevelFiles.PathOf(LevelDir, world, level);
        // Asserted before the read so that a missing level is reported by its path and not as an
        // exception from ReadAllText.
        Assert.True(File.Exists(path), path + " is missing");
        Assert.Empty(LevelChecker.CheckJson(File.ReadAllText(path), LevelPath.Name(world, level), world));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Dancing_links_and_plain_backtracking_count_the_same_solutions(int world, int level)
    {
        var name = LevelPath.Name(world, level);
        var table = new PlacementTable(GameLevel.Read(File.ReadAllText(LevelFiles.PathOf(LevelDir, world, level)), name).Parse(name));
        // Both solvers get the same table and the same limit, so a difference in the counts comes
        // from the search and not from the list of placements.
        var links = new ExactCoverSolver(table).Count(LevelFigures.SOLUTION_LIMIT);
        var plain = new BacktrackingSolver(table).Count(LevelFigures.SOLUTION_LIMIT);
        Assert.True(links.solutions >= 1, name + " has no solution");
        // A count that stopped at the limit is only a lower bound. The flag is therefore compared
        // too, which keeps an exact count equal to the limit apart from a capped one.
        Assert.Equal((links.solutions, links.reachedLimit), (plain.solutions, plain.reachedLimit));
    }

    [Fact]
    public void The_game_loads_every_level_through_its_resource_path()
    {
        // The instance is dropped because only the effect of its constructor is wanted, and it has
        // to run before the first GameLevel.Load.
        _ = new Tessoria.Engine.Desktop.HeadlessHost();
        foreach (var (w, l) in LevelFiles.All())
        {
            var asset = GameLevel.Load(w, l);
            Assert.NotNull(asset);
            // A loaded asset is still unparsed text, so its positions are parsed as well to show
            // that the content arrived.
            Assert.NotEmpty(asset.Parse(LevelPath.Name(w, l)).cells);
        }
    }

    // world, cells min..max, pieces min..max, stones before level 31 (max), stones from 31 (min, max), decoys before 31 (max), from 31 (min, max)
    [Theory]
    [InlineData(1, 6, 20, 2, 5, 0, 0, 0, 0, 0, 0)]
    [InlineData(2, 16, 30, 4, 7, 0, 1, 2, 0, 0, 0)]
    [InlineData(3, 24, 40, 6, 9, 3, 1, 3, 0, 1, 1)]
    [InlineData(4, 32, 55, 8, 12, 4, 2, 4, 2, 2, 2)]
    public void Each_world_stays_in_its_band_and_climbs(int world, int minCells, int maxCells, int minPieces, int maxPieces,
        int earlyMaxStones, int lateMinStones, int lateMaxStones, int earlyMaxDecoys, int lateMinDecoys, int lateMaxDecoys)
    {
        // Kept in level order, so levels[i] is level i + 1 and levels[i - 1] is its predecessor.
        var levels = Enumerable.Range(1, Const.MAX_LEVEL)
            .Select(l => GameLevel.FromJson(File.ReadAllText(LevelFiles.PathOf(LevelDir, world, l)), out _)!.Parse(LevelPath.Name(world, l)))
            .ToList();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // The first late level is the one after the halfway point: with 60 levels, i = 29 is
            // level 30 and still early, i = 30 is level 31 and late.
            bool late = i + 1 > Const.MAX_LEVEL / 2;
            // Extra pieces are decoys and count towards neither the piece band nor the climb, so
            // adding a decoy cannot hide a missing real piece.
            int pieces = level.pieces.Count(p => !p.isExtra), decoys = level.pieces.Count(p => p.isExtra);
            Assert.InRange(level.cells.Count, minCells, maxCells);
            Assert.InRange(pieces, minPieces, maxPieces);
            // Early levels have no lower bound. World 3, for example, allows 0 to 3 stones up to
            // level 30 and 1 to 3 from level 31.
            Assert.InRange(level.stones.Count, late ? lateMinStones : 0, late ? lateMaxStones : earlyMaxStones);
            Assert.InRange(decoys, late ? lateMinDecoys : 0, late ? lateMaxDecoys : earlyMaxDecoys);
            if (i > 0)
            {
                // Equal counts pass, so a world may stay level for a while but not drop. Stones
                // and decoys are held to their bands only.
                Assert.True(level.cells.Count >= levels[i - 1].cells.Count, level.levelName + " has fewer cells than the level before");
                Assert.True(pieces >= levels[i - 1].pieces.Count(p => !p.isExtra), level.levelName + " has fewer pieces than the level before");
            }
        }
        // As the cell counts never fall, the first and last levels hold the extremes. The band
        // must be used in full: world 1 has to start at exactly 6 cells and end at exactly 20.
        Assert.Equal(minCells, levels[0].cells.Count);
        Assert.Equal(maxCells, levels[^1].cells.Count);
    }

    /// <summary>
    /// Parses all levels of one world in level order. The callers depend on that order, both for
    /// the climb and for comparing neighbours.
    /// </summary>
    private static List<LevelData> World(int world) => Enumerable.Range(1, Const.MAX_LEVEL)
        .Select(l => GameLevel.Read(File.ReadAllText(LevelFiles.PathOf(LevelDir, world, l)), LevelPath.Name(world, l)).Parse(LevelPath.Name(world, l)))
        .ToList();

    [Fact]
    public void The_felt_difficulty_climbs_within_every_world_and_from_world_to_world()
    {
        // Lets world 1 pass the comparison with any finite median.
        double previousMedian = double.NegativeInfinity;
        for (int world = 1; world <= LevelLimits.MAX_WORLD; world++)
        {
            var ratings = World(world).Select(DifficultyRating.Rate).ToList();
            // A rating that was cut short or found no solution is not comparable with the others,
            // so this is settled before the ratings are summarised.
            Assert.All(ratings, r => Assert.True(r.solved && !r.cutShort));
            var summary = WorldDifficulty.Of(ratings);
            // The bound applies to the world's list of ratings as a whole, so no single pair of
            // neighbours is tested for a climb here.
            Assert.True(summary.scoreClimb >= 0.8, "world " + world + " climbs with rho " + summary.scoreClimb);
            // Strictly greater: two worlds with the same median fail.
            Assert.True(summary.medianScore > previousMedian, "world " + world + " has median rating " + summary.medianScore + ", not above " + previousMedian);
            previousMedian = summary.medianScore;
        }
    }

    [Fact]
    public void No_two_neighbouring_levels_are_the_same_puzzle()
    {
        for (int world = 1; world <= LevelLimits.MAX_WORLD; world++)
        {
            // Only direct neighbours within a world are compared. The same key two levels apart,
            // or in the last level of one world and the first of the next, passes.
            var keys = World(world).Select(PuzzleIdentity.Key).ToList();
            for (int i = 1; i < keys.Count; i++)
                Assert.True(keys[i] != keys[i - 1], LevelPath.Name(world, i + 1) + " is the level before it in another place");
        }
    }
}
