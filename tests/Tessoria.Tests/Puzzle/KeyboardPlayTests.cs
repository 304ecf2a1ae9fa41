using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Puzzle;

/// <summary>A level played from the keyboard, on the worked example: digits, Tab, arrows, Enter, Escape and H.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly PuzzleTestBed bed = new();

    public KeyboardPlayTests()
    {
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
    }

    public void Dispose() => bed.Dispose();

    private KeyboardPlay keys => GameObject.FindObjectOfType<KeyboardPlay>()!;

    private void Press(Key key) => bed.host.PressKey(key);

    private List<Vector2> Highlighted() =>
        bed.region.slots.Values.Where(c => MonoUtils.instance!.highlightsTransform.children.Any(h => h.gameObject.activeSelf && h.position == c.transform.position))
            .Select(c => c.position).ToList();

    [Fact]
    public void A_digit_takes_that_piece_and_shows_it_on_the_first_cell_where_it_fits()
    {
        Press(Key.D1);
        Assert.Same(bed.Piece(0), keys.held);
        Assert.Equal(Piece.Status.Dragging, bed.Piece(0).status);
        Assert.Equal(new Vector2(0, 0), keys.anchor);
        // The anchor tile stands on the cell and the fit shows as while dragging.
        Assert.Equal(bed.Cell(0, 0).transform.position, bed.Piece(0).tileCenter.transform.position);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) }, Highlighted().Order(Comparer<Vector2>.Create((a, b) => (a.X, a.Y).CompareTo((b.X, b.Y)))));
        Assert.Contains("select", bed.Effects());

        Press(Key.Enter);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(0).status);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) }, bed.Piece(0).boardPositions);
        Assert.Null(keys.held);
    }

    [Fact]
    public void The_next_piece_starts_on_the_first_cell_left_free_for_it_and_the_level_is_finished_by_keys()
    {
        Press(Key.D1);
        Press(Key.Space);
        Press(Key.D2);
        Assert.Equal(new Vector2(1, 1), keys.anchor); // the only place left where it fits
        Press(Key.Space);
        bed.Settle();
        Assert.False(GameState.canPlay);
        Assert.All(bed.region.slots.Values, s => Assert.True(s.hasCover));
        Assert.Empty(bed.errors);

        // The completion dialog that follows shows the ring on Next, for a player at the keys.
        Assert.True(bed.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 5f));
        bed.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.Equal("Next", Focus.current?.name);
        Assert.True(Focus.ringShown);
    }

    [Fact]
    public void A_piece_that_fits_nowhere_goes_on_the_first_cell_and_enter_sends_it_back_to_the_tray()
    {
        // Three cells: a column pair and one cell beside it; after the pair is placed, the decoy (another
        // column pair) fits nowhere.
        bed.AddLevel(2, "0,0|0,1|1,0|", "0,0-0,1-0,0|1,0-2,0|1,0-1,1-4,0-r|");
        bed.Open(2);
        Press(Key.D1);
        Press(Key.Enter);
        bed.Settle();
        Press(Key.D3);
        Assert.Same(bed.Piece(2), keys.held);
        Assert.Equal(new Vector2(0, 0), keys.anchor);
        Assert.Empty(Highlighted());
        Press(Key.Enter);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(2).status);
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(0).status);
    }

    public static TheoryData<Key[], float, float> Moves => new()
    {
        { [], 0, 0 },
        { [Key.Left], 0, 0 },          // the first column: the anchor stays
        { [Key.Down], 0, 0 },          // the lowest row
        { [Key.Up], 0, 1 },
        { [Key.Up, Key.Up], 0, 1 },    // the board has rows 0 and 1 only
        { [Key.Right, Key.Right], 2, 0 },
        { [Key.Right, Key.Right, Key.Right], 2, 0 }, // the stone's column 3 is not a board cell's
        { [Key.Right, Key.Up, Key.Left], 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_arrows_move_the_anchor_a_column_or_a_row_within_the_board(Key[] presses, float col, float row)
    {
        Press(Key.D1);
        foreach (var key in presses) Press(key);
        Assert.Equal(new Vector2(col, row), keys.anchor);
        Assert.Equal(bed.Cell((int)col, (int)row).transform.position, bed.Piece(0).tileCenter.transform.position);
    }

    [Fact]
    public void Off_its_fit_the_piece_shows_no_fit_and_a_drop_sends_it_back()
    {
        Press(Key.D1);
        Press(Key.Right);
        Press(Key.Right); // at (2,0) the shape leaves the board
        Assert.Empty(Highlighted());
        Press(Key.Enter);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(0).status);
        Assert.Contains("on_bottom", bed.Effects());
    }

    [Fact]
    public void Escape_puts_the_piece_back_in_the_tray_and_does_not_leave_the_level()
    {
        Press(Key.D2);
        Press(Key.Escape);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(1).status);
        bed.host.Run(1f);
        Assert.Equal(GameScene.NAME, SceneManager.activeScene.name);
        Assert.Null(keys.held);

        SceneManager.Register(GameSetup.LEVEL_SELECT, LevelSelectScene.NAME, LevelSelectScene.Build);
        Press(Key.Escape); // with nothing held, the back key leaves as before
        bed.host.Run(1f);
        Assert.Equal(LevelSelectScene.NAME, SceneManager.activeScene.name);
    }

    [Fact]
    public void A_piece_on_the_board_is_taken_again_by_its_digit_and_escape_puts_it_back_on_its_cells()
    {
        Press(Key.D2);
        Press(Key.Enter);
        bed.Settle();
        Press(Key.D2);
        Assert.Same(bed.Piece(1), keys.held);
        Assert.False(bed.Cell(2, 0).hasCover); // lifted: its cells are free
        Press(Key.Left);
        Press(Key.Escape);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(1).status);
        Assert.Equal(new Vector2(1, 1), bed.Piece(1).boardPositions[0]);
    }

    [Fact]
    public void Tab_takes_the_next_piece_still_in_the_tray_and_another_key_puts_the_held_one_back()
    {
        Press(Key.Tab);
        Assert.Same(bed.Piece(0), keys.held);
        Press(Key.Enter);
        Press(Key.Tab); // piece 0 lies on the board now
        Assert.Same(bed.Piece(1), keys.held);
        Press(Key.Tab); // piece 1 goes back, the decoy is next
        Assert.Same(bed.Piece(2), keys.held);
        bed.Settle(); // piece 1 is back in the tray (a gliding piece cannot be taken, as under the pointer)
        Press(Key.Tab); // round the end of the list, past piece 0 on the board
        Assert.Same(bed.Piece(1), keys.held);
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(2).status);
    }

    [Fact]
    public void A_digit_past_the_pieces_does_nothing_and_keys_wait_while_a_dialog_is_open()
    {
        Press(Key.D4);
        Assert.Null(keys.held);
        DialogController.instance!.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        bed.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Press(Key.D1);
        Assert.Null(keys.held);
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(0).status);
    }

    [Fact]
    public void H_shows_a_hint_with_the_click_and_the_cost_of_the_hint_button()
    {
        var credits = GameState.hint.GetValue();
        Press(Key.H);
        Assert.Single(bed.region.hintPieces);
        Assert.Equal(credits - 1, GameState.hint.GetValue());
        Assert.Contains("click", bed.Effects());
    }

    [Fact]
    public void The_pointer_taking_a_piece_sends_the_one_held_by_keys_back()
    {
        Press(Key.D1);
        bed.DragOnto(bed.Piece(1), new Vector2(1, 1));
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(1).status);
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(0).status);
        Assert.Null(keys.held);
    }

    [Theory]
    [InlineData(false)] // taken from the tray
    [InlineData(true)] // taken again from its cells on the board
    public void Replay_sends_the_piece_held_by_keys_to_the_tray_with_the_others(bool fromBoard)
    {
        Press(Key.D1);
        Press(Key.Enter);
        bed.Settle();
        Press(fromBoard ? Key.D1 : Key.D2);
        var held = keys.held;
        Assert.NotNull(held);

        // The pause dialog's Replay (or the header's): the level starts over with every piece in the tray.
        MainController.instance!.Replay();
        bed.Settle();
        Assert.Null(keys.held);
        Assert.All(bed.region.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));

        // Enter has nothing left to drop.
        Press(Key.Enter);
        bed.Settle();
        Assert.All(bed.region.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.Empty(bed.errors);
    }
}
