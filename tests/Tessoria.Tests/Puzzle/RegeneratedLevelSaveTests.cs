using System.Numerics;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Puzzle;

public sealed class RegeneratedLevelSaveTests
{
    // What a player who had finished World_2/Level_30 before the levels were made again has stored: the
    // old level's pieces on their solution anchors. The new level's piece 0 does not fit at 2,2.
    private const string OLD_RECORD = "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"2,2\"},{\"id\":1,\"boardPosition\":\"2,3\"},{\"id\":2,\"boardPosition\":\"4,4\"},{\"id\":3,\"boardPosition\":\"0,2\"},{\"id\":4,\"boardPosition\":\"4,1\"}]}";

    [Fact]
    public void A_placement_saved_on_an_older_level_that_no_longer_fits_is_discarded_and_progress_stays()
    {
        var shipped = File.ReadAllText(LevelPath.File(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels"), 2, 30));
        var level = GameLevel.Read(shipped, "World_2/Level_30").Parse("World_2/Level_30");
        var piece0 = level.pieces[0];
        Assert.False(piece0.GetMatchPositions(new Vector2(2, 2)).TrueForAll(level.cells.Contains), "the fixture needs a record that no longer fits");

        using var bed = new PuzzleTestBed();
        bed.AddLevelFile(30, shipped);
        Utils.SetLevelData(PuzzleTestBed.WORLD, 30, OLD_RECORD);
        LevelController.SetUnlockLevel(PuzzleTestBed.WORLD, 45);
        bed.Open(30);

        Assert.All(bed.region.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(bed.region.slots.Values, s => Assert.False(s.hasCover));
        Assert.Contains(bed.errors, e => e.Contains("piece 0 at 2,2 leaves the board", StringComparison.Ordinal));
        // Nothing is rewritten until the level is finished again; the unlocked levels stay as stored.
        Assert.Equal(OLD_RECORD, Utils.GetLevelData(PuzzleTestBed.WORLD, 30));
        Assert.Equal(45, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));

        // The new level plays to its end from the tray, and then its own placement is stored.
        foreach (var piece in level.pieces.Where(p => !p.isExtra))
            bed.DragOnto(bed.Piece(piece.id), piece.center);
        Assert.False(GameState.canPlay);
        Assert.NotEqual(OLD_RECORD, Utils.GetLevelData(PuzzleTestBed.WORLD, 30));
        Assert.Equal(45, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));
    }
}
