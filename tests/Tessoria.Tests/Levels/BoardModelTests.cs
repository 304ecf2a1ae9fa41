using System.Numerics;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Levels;

public sealed class BoardModelTests
{
    // The worked example: six cells and a stone; piece 0 on (0,0), piece 1 on (1,1), and a decoy over (1,0) and (1,1).
    private static Board Example() =>
        new(new GameLevel { positions = "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", pieces = "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|" }.Parse("example"));

    private static Vector2 C(int col, int row) => new(col, row);

    [Fact]
    public void A_released_piece_holds_its_cells_while_landing_and_the_board_completes_when_the_last_one_arrives()
    {
        var board = Example();
        board.Lift(0);
        Assert.True(board.Reserve(0, C(0, 0)));
        Assert.Equal(Board.Place.Landing, board.PlaceOf(0));
        Assert.True(board.IsCovered(C(1, 0)));

        // The decoy cannot be released over the cells piece 0 is gliding onto.
        var cells = new List<Vector2>();
        board.Lift(2);
        Assert.False(board.Fits(2, C(1, 0), cells));
        Assert.Empty(cells);
        Assert.False(board.Reserve(2, C(1, 0)));
        Assert.Equal(Board.Place.Moving, board.PlaceOf(2));

        board.Lift(1);
        Assert.True(board.Reserve(1, C(1, 1)));
        // Every cell is held, but piece 1 is still on its way: not finished until it lands.
        Assert.True(board.cells.All(board.IsCovered));
        Assert.False(board.Land(0));
        Assert.False(board.IsComplete);
        Assert.DoesNotContain(board.Placement(), p => p.id == 1);
        Assert.True(board.Land(1));
        Assert.Equal(new[] { (0, C(0, 0)), (1, C(1, 1)) }, board.Placement());

        // Lifting a piece frees exactly its cells.
        board.Lift(0);
        Assert.False(board.IsComplete);
        Assert.Equal(new[] { false, false, false, true, true, true }, board.cells.Select(board.IsCovered));
    }

    [Fact]
    public void Pieces_restored_over_the_same_cells_each_free_only_their_own_hold()
    {
        var board = Example();
        Assert.True(board.Restore(0, C(0, 0)));
        Assert.True(board.Restore(2, C(1, 0)));
        Assert.False(board.Restore(1, C(4, 2)));
        Assert.Equal(Board.Place.Tray, board.PlaceOf(1));

        board.Lift(2);
        Assert.True(board.IsCovered(C(1, 0)));
        Assert.False(board.IsCovered(C(1, 1)));
        board.Lift(0);
        Assert.DoesNotContain(board.cells, board.IsCovered);
    }

    [Fact]
    public void A_piece_sent_to_the_tray_frees_its_cells_at_once_and_counts_for_nothing_until_it_rests_there()
    {
        var board = Example();
        Assert.True(board.Restore(0, C(0, 0)));
        Assert.True(board.Restore(1, C(1, 1)));
        Assert.True(board.IsComplete);

        // Sent back from the board (a replay): its cells are free for others while it glides.
        board.SendToTray(0);
        Assert.Equal(Board.Place.ReturningToTray, board.PlaceOf(0));
        Assert.Empty(board.CellsOf(0));
        Assert.False(board.IsComplete);
        Assert.Equal(new[] { false, false, false, true, true, true }, board.cells.Select(board.IsCovered));
        Assert.DoesNotContain(board.Placement(), p => p.id == 0);
        // A hint passes over a piece on its way back, as over one held.
        Assert.Null(board.NextHint(_ => false));

        // Let go of without a fit: it held nothing, and nothing changes but its place.
        board.Lift(2);
        Assert.False(board.Reserve(2, C(1, 1)));
        board.SendToTray(2);
        Assert.Equal(Board.Place.ReturningToTray, board.PlaceOf(2));
        Assert.Equal(new[] { false, false, false, true, true, true }, board.cells.Select(board.IsCovered));

        board.ReturnToTray(0);
        Assert.Equal(Board.Place.Tray, board.PlaceOf(0));
        Assert.Equal((0, 0), board.NextHint(_ => false));
    }
}
