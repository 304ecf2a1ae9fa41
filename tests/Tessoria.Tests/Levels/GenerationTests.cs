/*
 * Checks the level generator from three sides: the output depends only on the level and the seed,
 * the default seed still yields the shipped files, and a level meets the targets set for it.
 * Levels are compared as JSON text or file bytes, so order and formatting count as well as
 * content. Targets come from LevelTargets, the generator works towards them, and the tests measure
 * the parsed result again instead of relying on the generator's own figures alone.
 */
using Tessoria.LevelTool;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Generation;
using Tessoria.Puzzle.Rating;

namespace Tessoria.Tests.Levels;

public sealed class GenerationTests
{
    private static List<string> Texts(IEnumerable<GeneratedLevel> levels) => levels.Select(g => g.asset.ToJson()).ToList();

    [Fact]
    public void The_same_seed_gives_the_same_world_whatever_the_thread_count()
    {
        // Pairs of world and level: all levels of world 3, in order. The results are compared
        // position by position, so GenerateMany must return them in the order asked for, whichever
        // finishes first.
        var world = Enumerable.Range(1, Const.MAX_LEVEL).Select(l => (3, l)).ToList();
        var first = Texts(LevelGenerator.GenerateMany(world, 77, 1));
        var again = Texts(LevelGenerator.GenerateMany(world, 77, 1));
        var parallel = Texts(LevelGenerator.GenerateMany(world, 77, 0));
        Assert.Equal(first, again);
        Assert.Equal(first, parallel);
        // A neighbouring seed must change the world; without this, a generator that ignored its
        // seed would pass.
        var other = Texts(LevelGenerator.GenerateMany(world, 78, 0));
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_level_made_alone_equals_the_same_level_made_with_its_world()
    {
        var alone = LevelGenerator.Generate(4, 37, 5);
        // Levels count from 1 and the list from 0, so level 37 is at index 36. Equality means a
        // level cannot draw on random numbers used up by the levels before it.
        var withWorld = LevelGenerator.GenerateMany(Enumerable.Range(1, Const.MAX_LEVEL).Select(l => (4, l)).ToList(), 5, 0)[36];
        Assert.Equal(alone.asset.ToJson(), withWorld.asset.ToJson());
    }

    [Fact]
    public void The_default_seed_reproduces_the_shipped_files_byte_for_byte()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources", "Levels");
        var made = LevelGenerator.GenerateMany(LevelFiles.All(), LevelGenerator.DEFAULT_SEED, 0);
        var scratch = Directory.CreateTempSubdirectory("levels");
        try
        {
            foreach (var g in made)
            {
                // Writing through LevelFiles brings encoding and line ends into the comparison,
                // which a check of the JSON text would miss.
                LevelFiles.Write(scratch.FullName, g.world, g.level, g.asset);
                Assert.Equal(File.ReadAllBytes(LevelFiles.PathOf(dir, g.world, g.level)), File.ReadAllBytes(LevelFiles.PathOf(scratch.FullName, g.world, g.level)));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the scratch folder does not stay behind.
            scratch.Delete(true);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 45)]
    [InlineData(3, 31)]
    [InlineData(4, 60)]
    public void A_generated_level_meets_its_targets(int world, int level)
    {
        var targets = LevelTargets.For(world, level);
        var made = LevelGenerator.Generate(world, level, 11);
        var data = made.asset.Parse(made.name);
        Assert.Equal(targets.cells, data.cells.Count);
        // Decoys are counted apart from the pieces of the solution, but the size limits below hold
        // for both.
        Assert.Equal(targets.pieces, data.pieces.Count(p => !p.isExtra));
        Assert.Equal(targets.decoys, data.pieces.Count(p => p.isExtra));
        Assert.Equal(targets.stones, data.stones.Count);
        Assert.InRange(made.proof.solutions, 1, targets.maxSolutions);
        Assert.Empty(LevelChecker.Check(data, world));
        Assert.All(data.pieces, p => Assert.InRange(p.tiles.Count, targets.minPieceSize, targets.maxPieceSize));
        Assert.Equal(targets.parity, PuzzleIdentity.Parity(data));
        // The difficulty stored with the level must equal a rating of the parsed text, so it
        // describes the level as it will be read from its file.
        Assert.Equal(DifficultyRating.Rate(data), made.difficulty);
    }

    [Fact]
    public void Of_the_sound_levels_found_the_one_rated_nearest_the_target_is_kept()
    {
        // The same seed steered to a low and a high rating: both are sound and the higher target rates higher.
        var easy = LevelTargets.Make(3, 40, "easy", 5, 0, 34, 8, 2, 0, 1);
        // Only the name and the rating differ from the easy targets, and the seed is shared, so a
        // difference in score comes from the steering.
        var hard = easy with { name = "hard", rating = 60 };
        var madeEasy = LevelGenerator.Generate(easy, 99);
        var madeHard = LevelGenerator.Generate(hard, 99);
        Assert.Empty(LevelChecker.Check(madeEasy.asset.Parse("easy"), 3));
        Assert.Empty(LevelChecker.Check(madeHard.asset.Parse("hard"), 3));
        Assert.True(madeEasy.difficulty.score < madeHard.difficulty.score, madeEasy.difficulty + " vs " + madeHard.difficulty);
        Assert.InRange(madeEasy.difficulty.score, 0, 10);
    }
}
