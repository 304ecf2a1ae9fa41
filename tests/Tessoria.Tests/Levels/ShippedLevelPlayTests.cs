using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.LevelTool;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Levels;

public sealed class ShippedLevelPlayTests
{
    // The largest level of each world and early levels with stones and with decoys (levels 3, 7, … 59
    // would open the level gift over the board, so 32 stands for the first stone and decoy levels).
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 32)]
    [InlineData(2, 60)]
    [InlineData(3, 32)]
    [InlineData(3, 60)]
    [InlineData(4, 60)]
    public void A_shipped_level_is_finished_by_dragging_its_pieces_onto_their_cells(int world, int level)
    {
        using var bed = new PuzzleTestBed();
        var name = LevelPath.Name(world, level);
        var shipped = GameLevel.FromJson(File.ReadAllText(LevelFiles.PathOf(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels"), world, level)), out _)!;
        var data = shipped.Parse(name);
        bed.AddLevel(level, shipped.positions, shipped.pieces);
        // The level is the current one, so finishing it unlocks the next.
        LevelController.SetUnlockLevel(PuzzleTestBed.WORLD, level);
        bed.Open(level);

        Assert.Equal(data.cells.Count, bed.region.slots.Count);
        Assert.Equal(data.pieces.Count, bed.region.pieces.Count);
        Assert.All(bed.region.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));

        foreach (var piece in data.pieces.Where(p => !p.isExtra))
        {
            Assert.True(GameState.canPlay, name + " finished before piece " + piece.id);
            bed.DragOnto(bed.Piece(piece.id), piece.center);
            Assert.True(Piece.Status.OnBoard == bed.Piece(piece.id).status, name + " piece " + piece.id + " did not land");
            Assert.Equal(piece.tiles, bed.Piece(piece.id).boardPositions);
        }
        Assert.All(bed.region.slots.Values, s => Assert.True(s.hasCover));
        Assert.False(GameState.canPlay);
        Assert.Equal(level + 1, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));
        Assert.Empty(bed.errors);
    }
}
