/*
 * Guards rules that span assemblies: the puzzle core and the level tool stay free of engine and
 * game references, the piece colours match the piece limit, and LevelPath alone settles level
 * names and paths.
 */
using System.Reflection;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Levels;

public sealed class PuzzleCoreTests
{
    [Theory]
    [InlineData("Tessoria.Puzzle")]
    [InlineData("Tessoria.LevelTool")]
    public void The_puzzle_core_and_the_level_tool_need_neither_the_engine_nor_the_game(string assembly)
    {
        // Reads the references recorded in the compiled assembly, so a project reference that no
        // code uses does not show.
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(references, name => name is "Tessoria" or "Tessoria.Engine" || name!.StartsWith("MonoGame", StringComparison.Ordinal));
        var output = Path.GetDirectoryName(typeof(Tessoria.LevelTool.Program).Assembly.Location)!;
        Assert.True(File.Exists(Path.Combine(output, assembly + ".dll")), assembly + " is not beside the tests");
    }

    [Fact]
    public void Every_piece_a_level_may_have_has_its_own_colour()
    {
        Assert.Equal(LevelLimits.MAX_PIECES, TileArt.PIECE_COLORS.Length);
    }

    [Fact]
    public void Levels_are_named_and_found_by_one_rule()
    {
        Assert.Equal("World_2/Level_12", LevelPath.Name(2, 12));
        Assert.Equal("Levels/World_2/Level_12", LevelPath.Resource(2, 12));
        // Files use the platform's separator and an extension; resource names keep forward slashes
        // and have none.
        Assert.Equal(Path.Combine("dir", "World_2", "Level_12.json"), LevelPath.File("dir", 2, 12));
    }
}
