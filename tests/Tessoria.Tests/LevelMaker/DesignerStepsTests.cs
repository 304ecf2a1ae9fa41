/*
 * Operates the level maker through its inputs, buttons, cells and tray in a running test host,
 * then compares the stored level files, the status line and the look of the cells with what a
 * designer should get. MakerUnderTest holds the host, the open maker and its folders. A usual run
 * types a grid size, opens a level, presses Map to store the board, unlights cells and presses
 * Pieces to cut them, and drags the pieces in the tray; the order matters, as Pieces is refused
 * before Map. The last tests press Play and follow the try into the game and back.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.Tests.LevelMaker;

/// <summary>
/// The level maker as a designer uses it: what is stored where, what is refused and said, how the board
/// and cells look, taking a step back, and trying a level out in the game.
/// </summary>
public sealed class DesignerStepsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with a maker of its
    /// own and Dispose ends it.
    /// </summary>
    private readonly MakerUnderTest maker = new();

    public void Dispose() => maker.Dispose();

    /// <summary>
    /// Goes through the harness at each use instead of keeping a reference, because a try closes
    /// the maker and opens it again.
    /// </summary>
    private MakeLevelController controller => maker.maker;

    /// <summary>
    /// Writes the text as it is, so a test can also store something that is not a level. The
    /// world's folder has to be created first, since it may not exist yet.
    /// </summary>
    private void WriteLevel(int world, int level, string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(maker.FileOf(world, level))!);
        File.WriteAllText(maker.FileOf(world, level), json);
    }

    /// <summary>
    /// Builds a well-formed file from the two record strings, in which each entry ends with "|".
    /// </summary>
    private void WriteLevel(int world, int level, string positions, string pieces) =>
        WriteLevel(world, level, new GameLevel { positions = positions, pieces = pieces }.ToJson());

    /// <summary>
    /// The tray slots are looked up by column and row, so a cell outside the tray grid fails here
    /// and not later in a comparison.
    /// </summary>
    private Vector3 Tray(int col, int row) => maker.region.bottomSlots[new Vector2(col, row)].transform.position;

    /// <summary>A fresh grid of the given size, mapped.</summary>
    private void MapGrid(int world, int level, int columns, int rows)
    {
        // The size is typed before the level is opened, because a level without a file takes its
        // grid from these two inputs. Map then stores it with all its cells lit.
        maker.Type(controller.numColInput!, columns.ToString());
        maker.Type(controller.numRowInput!, rows.ToString());
        maker.Open(world, level);
        maker.PressMap();
    }

    /// <summary>Unlights the given cells and cuts them off as one piece.</summary>
    private void Cut(params (int col, int row)[] cells)
    {
        // A click toggles a cell, so the cells must be lit and uncut when this is called. Pieces
        // gathers the cells that are unlit at that moment into one piece.
        foreach (var (c, r) in cells) maker.ClickCell(c, r);
        maker.PressPieces();
    }

    [Fact]
    public void Choosing_another_level_without_Load_stops_editing_and_stores_nothing_anywhere()
    {
        const string level1 = "0,0|0,1|1,0|1,1|";
        // A piece entry lists its board cells and ends with its place in the tray: "1,0-1,1-4,0"
        // is a domino over (1,0) and (1,1) that lies at tray cell (4,0).
        const string pieces1 = "0,0-0,1-0,0|1,0-1,1-4,0|";
        WriteLevel(1, 1, level1, pieces1);
        WriteLevel(1, 2, "0,0|", "0,0-0,0|");
        // The texts of both files are kept, so that any later write to either of them shows, even
        // one that changes nothing but the layout.
        var second = File.ReadAllText(maker.FileOf(1, 2));
        maker.Open(1, 1);
        var first = File.ReadAllText(maker.FileOf(1, 1));

        // The number alone is changed and Load is not pressed, which leaves the board of level 1
        // on screen while level 2 is named.
        maker.Type(controller.levelInput!, "2");
        Assert.Equal("Load", controller.loadLevelText!.text);
        Assert.False(controller.mapButton!.interactable);
        Assert.False(controller.piecesButton!.interactable);
        Assert.Contains("press Load", maker.status);

        // A drag, a cell click, Map and Pieces: none of them may change either file.
        var piece = maker.region.pieces[1];
        var home = piece.transform.position;
        maker.DragPiece(piece, Tray(8, 2));
        // The piece must jump back to where it lay, so that the screen does not show a change that
        // was not stored.
        Assert.Equal(home, piece.transform.position);
        maker.ClickCell(0, 0);
        Assert.True(maker.Cell(0, 0).isActive);
        // The buttons are disabled, so the methods are called directly to show that they refuse by
        // themselves too.
        controller.GeneratePositions();
        controller.GeneratePieces();
        Assert.Equal(second, File.ReadAllText(maker.FileOf(1, 2)));
        Assert.Equal(first, File.ReadAllText(maker.FileOf(1, 1)));
        Assert.Contains("World 1 Level 2 is chosen but not open", maker.status);

        // Naming the edited level again goes on editing it; Load opens the other one.
        maker.Type(controller.levelInput!, "1");
        Assert.True(controller.editing);
        // The drag that was refused before now counts: the tray place in level 1's file changes
        // from 4,0 to 8,2 and level 2 stays as it was.
        maker.DragPiece(maker.region.pieces[1], Tray(8, 2));
        Assert.Equal("0,0-0,1-0,0|1,0-1,1-8,2|", maker.Stored(1, 1)!.pieces);
        Assert.Equal(second, File.ReadAllText(maker.FileOf(1, 2)));
        maker.Open(1, 2);
        Assert.True(controller.editing);
        // Level 2 has a single cell, so one slot shows that its board has replaced the four cells
        // of level 1.
        Assert.Single(maker.region.slots);
    }

    [Fact]
    public void Pieces_cut_from_a_map_listed_right_to_left_are_written_column_by_column_and_read_back_in_the_game()
    {
        // The order in the file is the reverse of the usual one by column, and the cells are then
        // clicked from right to left, so neither source can supply the right order by chance.
        WriteLevel(1, 4, "1,0|1,1|0,0|0,1|", "");
        maker.Open(1, 4);
        Cut((1, 0), (0, 0));
        Cut((1, 1), (0, 1));

        var stored = maker.Stored(1, 4)!;
        // Both pieces end in 0,0 because a freshly cut piece starts at that tray cell.
        Assert.Equal("0,0-1,0-0,0|0,1-1,1-0,0|", stored.pieces);
        var data = stored.Parse("made");
        // Reading the record back and sorting it must change nothing, which ties the written order
        // to CellOrder and not just to the literal above.
        Assert.All(data.pieces, p => Assert.Equal(CellOrder.Sorted(p.tiles), p.tiles));
    }

    [Fact]
    public void A_drop_rewrites_a_loaded_piece_column_by_column_and_keeps_it_where_it_lies()
    {
        // Tiles listed bottom-up within the column, which the game reads but the checker does not accept.
        WriteLevel(1, 5, "0,0|0,1|1,0|", "0,1-0,0-1,0-3,3|");
        maker.Open(1, 5);
        var piece = maker.region.pieces[0];
        // Nothing is rewritten by loading; it takes a drop to store the level and with it the
        // sorted tiles.
        maker.DragPiece(piece, Tray(6, 3));
        var stored = maker.Stored(1, 5)!;
        // Sorting makes (0,0) the first tile in place of (0,1). The footprint check that follows
        // makes sure this change of order did not shift the piece in the tray.
        var data = stored.Parse("made").pieces[0];
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) }, data.tiles);
        // The tray cells under the piece are those it was dropped on.
        Assert.Equal(piece.boardPositions.OrderBy(c => c, CellOrder.instance), data.TrayFootprint().OrderBy(c => c, CellOrder.instance));
    }

    [Fact]
    public void A_record_the_game_would_refuse_is_never_stored()
    {
        // Sixty-four pieces fill the tray's limit; a sixty-fifth is refused.
        WriteLevel(1, 6, string.Concat(Enumerable.Range(0, 2).Select(c => c + ",0|")),
            string.Concat(Enumerable.Range(0, 63).Select(i => (i == 0 ? "0,0" : "1,0") + "-0,0" + (i > 1 ? "-r" : "") + "|")));
        maker.Open(1, 6);
        // Entry 0 covers cell (0,0) and entry 1 cell (1,0); the other 61 repeat (1,0) and are
        // marked "-r" as decoys, which brings the tray to one piece below its limit.
        Assert.Equal(63, maker.region.pieces.Count);
        maker.ClickCell(0, 0);
        maker.PressPieces();
        Assert.Equal(64, maker.region.pieces.Count);
        // Taken after the 64th piece was accepted, so the limit itself is shown to be allowed and
        // the file below is compared with that state.
        var before = File.ReadAllText(maker.FileOf(1, 6));

        maker.ClickCell(1, 0);
        maker.PressPieces();
        Assert.Equal(before, File.ReadAllText(maker.FileOf(1, 6)));
        Assert.Equal("Not stored, the game would refuse it: level World_1/Level_6: pieces has 65 entries, more than the 64 a tray may hold", maker.status);
        Assert.Contains(maker.log.Errors, e => e.Contains("World_1/Level_6 not stored, the game would refuse it", StringComparison.Ordinal));
        // The refused piece must leave the screen too, or the tray would show 65 pieces while the
        // file holds 64.
        Assert.Equal(64, maker.region.pieces.Count);
    }

    /// <summary>
    /// The first text breaks off in the middle of the JSON. The second is sound JSON whose first
    /// position has a letter for its column, so it fails one step later, when the entries are read.
    /// </summary>
    [Theory]
    [InlineData("{\"positions\": 5", "its file is not a level: ")]
    [InlineData("{\"positions\":\"x,1\",\"pieces\":\"\"}", "positions entry 0 \"x,1\": \"x\" is not a number")]
    public void A_file_that_is_not_a_level_is_named_with_the_reason_clears_the_board_and_is_replaced_only_after_a_second_Load(string json, string reason)
    {
        // A level without a file opens with 30 cells. This gives a full board that the failed load
        // must clear away.
        maker.Open(1, 1);
        Assert.Equal(30, maker.BoardCells().Count());
        WriteLevel(1, 2, json);
        maker.Type(controller.levelInput!, "2");
        Assert.Equal("Load", controller.loadLevelText!.text);
        // The label sits inside the Load button, so the press goes to its parent.
        maker.Press(controller.loadLevelText.transform.parent!);

        Assert.StartsWith("Cannot load World_1/Level_2: " + reason, maker.status);
        Assert.Contains("Press Load again", maker.status);
        // The message is put together from a prefix and an error text that can each bring the word
        // "level", hence the check for a doubled one.
        Assert.DoesNotContain("level level", maker.status);
        // The level is named once.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(maker.status, "World_1/Level_2"));
        Assert.True(controller.statusText!.wordWrap);
        Assert.Empty(maker.BoardCells());
        Assert.Empty(maker.region.pieces);
        Assert.False(controller.mapButton!.interactable);
        // Called directly because the button is disabled: storing must be refused while the
        // damaged file has not been given up with a second Load.
        controller.GeneratePositions();
        Assert.Equal(json, File.ReadAllText(maker.FileOf(1, 2)));

        // The second, explicit press starts afresh; the first store then replaces the file.
        maker.Press(controller.loadLevelText.transform.parent!);
        Assert.StartsWith("New World_1/Level_2 over the damaged file", maker.status);
        Assert.Equal(30, maker.BoardCells().Count());
        // Even the second Load leaves the damaged text on disk. It is the Map press below that
        // replaces it, with a board of 30 cells.
        Assert.Equal(json, File.ReadAllText(maker.FileOf(1, 2)));
        maker.PressMap();
        Assert.Equal(30, maker.Stored(1, 2)!.positions.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_crafted_level_beyond_the_stated_board_size_is_refused_with_the_format_error()
    {
        // A 40 × 25 board: 1,000 cells, more than a board may hold.
        WriteLevel(2, 3, string.Concat(Enumerable.Range(0, 1000).Select(i => i / 25 + "," + i % 25 + "|")), "");
        // The number of entries exceeds the limit of 256, so the refusal comes with the format
        // error and no cell is created, not even for the entries within the limit.
        maker.Open(2, 3);
        Assert.Equal("Cannot load World_2/Level_3: positions has 1000 entries, more than the 256 a board may hold. Press Load again to start afresh; the first store then replaces the file.", maker.status);
        Assert.Empty(maker.BoardCells());
    }

    /// <summary>
    /// Gives eight cases, four window sizes with two boards each. The entries are listed column by
    /// column, the order in which Map writes them, so the test can compare the stored text with its
    /// input.
    /// </summary>
    public static TheoryData<int, int, string> BoardsAndWindows()
    {
        // The largest board a level may have (16 × 16 entries), and one as wide and tall as the checker allows.
        var most = string.Concat(Enumerable.Range(0, LevelLimits.MAX_BOARD_ENTRIES).Select(i => i / 16 + "," + i % 16 + "|"));
        // Eighty entries with eight to a column make a board of 10 columns and 8 rows.
        var widest = string.Concat(Enumerable.Range(0, 80).Select(i => i / 8 + "," + i % 8 + "|"));
        var data = new TheoryData<int, int, string>();
        // The sizes include a landscape window and a narrow one of 400 by 1000, where width and
        // height limit the scale in turn.
        foreach (var (w, h) in new[] { (720, 1280), (540, 960), (1280, 720), (400, 1000) })
        {
            data.Add(w, h, most);
            data.Add(w, h, widest);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BoardsAndWindows))]
    public void A_large_board_is_scaled_into_its_area_and_leaves_every_control_reachable(int width, int height, string positions)
    {
        maker.host.Resize(width, height);
        // The window takes its new size before the level is opened, so the board is scaled for
        // that size from the start.
        maker.host.Step();
        WriteLevel(3, 9, positions, "");
        maker.Open(3, 9);
        // Each entry ends with one "|", so counting them gives the number of cells that must
        // appear.
        Assert.Equal(positions.Count(c => c == '|'), maker.BoardCells().Count());

        var controls = new Transform[]
        {
            controller.worldInput!.transform, controller.levelInput!.transform, controller.numColInput!.transform, controller.numRowInput!.transform,
            controller.loadLevelText!.transform.parent!, controller.mapButton!.transform, controller.piecesButton!.transform,
            controller.undoButton!.transform, controller.applyButton!.transform, controller.playButton!.transform,
            controller.statusText!.transform, controller.progressText!.transform,
        };
        // World y grows upwards, so the greatest YMax is the upper edge of the tray, and a cell
        // whose lower edge Y lies above it cannot touch the tray.
        var trayTop = maker.region.bottomSlots.Values.Max(t => t.transform.worldRect.YMax);
        foreach (var cell in maker.BoardCells())
        {
            var r = cell.transform.worldRect;
            Assert.True(r.Y > trayTop, "cell " + cell.position + " reaches the tray");
            // The product is the overlapping area, so rectangles that merely share an edge are
            // allowed.
            foreach (var control in controls)
                Assert.True(r.Intersect(control.worldRect).Width * r.Intersect(control.worldRect).Height == 0, "cell " + cell.position + " covers " + control.name);
        }
        // A click on each button reaches it, not a cell under it.
        foreach (var button in new[] { controller.mapButton, controller.piecesButton, controller.playButton })
        {
            // The raycast returns what a click at the button's centre would meet first. That may
            // be the button or the label inside it, so both are accepted.
            var hit = maker.host.Runtime.Render.Raycast(maker.host.ScreenPointOf(button.transform), out _);
            Assert.NotNull(hit);
            Assert.True(hit!.transform == button.transform || hit.transform.parent == button.transform, "a click on " + button.name + " hits " + hit.name);
        }
        maker.PressMap();
        // Map without a change must write the same cells in the same order, which also shows that
        // scaling did not lose or move any cell.
        Assert.Equal(positions, maker.Stored(3, 9)!.positions);
    }

    [Fact]
    public void The_tray_grid_is_the_checkers_and_a_piece_on_its_top_row_can_be_picked_up_and_put_back()
    {
        Assert.Equal(LevelLimits.TRAY_COLUMNS * LevelLimits.TRAY_ROWS, maker.region.bottomSlots.Count);
        // Columns and rows count from 0, so this key shows that the tray has at least 17 columns
        // and 8 rows.
        Assert.True(maker.region.bottomSlots.ContainsKey(new Vector2(16, 7)));
        // The single tile lies on the tray's top row, where shipped levels put pieces too.
        WriteLevel(1, 8, "0,0|0,1|1,0|", "0,0-0,1-0,0|1,0-4,7|");
        maker.Open(1, 8);
        var piece = maker.region.pieces[1];
        Assert.Equal(Tray(4, 7), piece.transform.position);

        // Away and back again: the top row must work both as the start and as the end of a drag.
        maker.DragPiece(piece, Tray(10, 2));
        Assert.Equal(Tray(10, 2), piece.transform.position);
        maker.DragPiece(piece, Tray(4, 7));
        Assert.Equal(Tray(4, 7), piece.transform.position);
        Assert.Equal("0,0-0,1-0,0|1,0-4,7|", maker.Stored(1, 8)!.pieces);
        // Returning the piece leaves a record that the level checker has no complaint about.
        Assert.Empty(LevelChecker.Check(maker.Stored(1, 8)!.Parse("made"), 1));
    }

    [Fact]
    public void A_cells_rim_is_found_by_its_name_wherever_it_stands_among_the_cells_children()
    {
        maker.Type(controller.numColInput!, "3");
        maker.Type(controller.numRowInput!, "2");
        maker.Open(1, 9);
        maker.PressMap();
        var cell = maker.Cell(1, 0);
        var rim = cell.transform.Find(MakeLevelController.RIM)!.GetComponent<Image>()!;
        // Puts the rim at the front of the children, so code that expected it at a fixed index
        // would fade something else.
        rim.transform.SetAsFirstSibling();
        // The value 0.35 is the rim's opacity on a lit cell, and the clicks below switch it
        // between this and 0.
        Assert.Equal(0.35f, rim.color.a);

        // Unlit for the next cut, the rim fades out; lit again, it comes back.
        maker.ClickCell(1, 0);
        Assert.Equal(MakeLevelController.CellLook.Unlit, controller.LookOf(cell));
        Assert.Equal(0f, rim.color.a);
        maker.ClickCell(1, 0);
        Assert.Equal(MakeLevelController.CellLook.Lit, controller.LookOf(cell));
        Assert.Equal(0.35f, rim.color.a);
    }

    [Fact]
    public void Cut_cells_take_their_pieces_colour_and_look_unlike_cells_off_the_board()
    {
        maker.Type(controller.numColInput!, "3");
        maker.Type(controller.numRowInput!, "2");
        maker.Open(1, 9);
        // Unlighting before Map takes the cell off the board. The same click after Map marks a
        // cell for the next piece instead, which is why the two looks have to differ.
        maker.ClickCell(2, 1);
        maker.PressMap();
        Cut((0, 0), (0, 1));
        var sprites = MonoUtils.instance!.tileSprites;

        Assert.Equal(MakeLevelController.CellLook.Cut, controller.LookOf(maker.Cell(0, 0)));
        // The sprite follows the order of cutting: the first piece takes sprite 0, the next sprite
        // 1 and so on.
        Assert.Same(sprites[0], maker.Cell(0, 0).image.sprite);
        Assert.Equal(1f, maker.Cell(0, 0).image.color.a);
        Assert.Equal(MakeLevelController.CellLook.OffBoard, controller.LookOf(maker.Cell(2, 1)));
        // A cell off the board is fully transparent but still exists, so its image can be
        // examined.
        Assert.Equal(0f, maker.Cell(2, 1).image.color.a);

        // Unlit for the next cut: neither lit nor cut nor off the board.
        maker.ClickCell(1, 0);
        Assert.Equal(MakeLevelController.CellLook.Unlit, controller.LookOf(maker.Cell(1, 0)));
        Assert.NotSame(maker.Cell(1, 1).image.sprite, maker.Cell(1, 0).image.sprite);
        Assert.Equal(1f, maker.Cell(1, 0).image.color.a);
        // The cell joins (1,0), unlit a few lines above, so the second piece is the middle column.
        // The last free cell, (2,0), then becomes the third piece and completes the five cells of
        // the board.
        maker.ClickCell(1, 1);
        maker.PressPieces();
        maker.ClickCell(2, 0);
        maker.PressPieces();

        // Every cell keeps its piece's colour once all are cut.
        Assert.Same(sprites[0], maker.Cell(0, 1).image.sprite);
        Assert.Same(sprites[1], maker.Cell(1, 0).image.sprite);
        Assert.Same(sprites[2], maker.Cell(2, 0).image.sprite);
        Assert.NotSame(maker.Cell(2, 0).image.sprite, maker.Cell(2, 1).image.sprite);
    }

    [Fact]
    public void Undo_takes_back_a_drop_the_last_cut_and_a_map_with_the_stored_file()
    {
        maker.Type(controller.numColInput!, "2");
        maker.Type(controller.numRowInput!, "2");
        maker.Open(1, 10);
        // Opening a level is not a step that can be taken back.
        Assert.False(controller.undoButton!.interactable);
        maker.PressMap();
        // The file's text is kept after each step that stores, so that each undo can be compared
        // with the exact state before the step it reverses.
        var mapped = File.ReadAllText(maker.FileOf(1, 10));
        Cut((0, 0), (0, 1));
        Cut((1, 0), (1, 1));
        // The second cut used up the last free cells, so the pieces were stored at this point.
        var cut = File.ReadAllText(maker.FileOf(1, 10));
        maker.DragPiece(maker.region.pieces[1], Tray(6, 2));
        Assert.NotEqual(cut, File.ReadAllText(maker.FileOf(1, 10)));

        maker.Press(controller.undoButton);
        Assert.Equal(cut, File.ReadAllText(maker.FileOf(1, 10)));
        // The piece returns to the tray cell at which a new cut starts, and its stored place goes
        // back with it.
        Assert.Equal(Tray(0, 0), maker.region.pieces[1].transform.position);
        Assert.StartsWith("Undone: drop", maker.status);

        // The cut that finished the pieces: the file goes back to the bare map, the second piece's cells are unlit again.
        maker.Press(controller.undoButton);
        Assert.Equal(mapped, File.ReadAllText(maker.FileOf(1, 10)));
        Assert.Empty(maker.region.pieces);
        Assert.False(controller.doneGeneratePieces);
        // Two lists are involved: the tray is emptied, since pieces appear there once the board is
        // fully cut, while the controller still remembers the first cut.
        Assert.Single(controller.pieces);
        Assert.False(maker.Cell(1, 0).isActive);
        Assert.Equal(MakeLevelController.CellLook.Unlit, controller.LookOf(maker.Cell(1, 0)));

        // The first cut stored nothing; the map made the file, so taking it back removes it.
        maker.Press(controller.undoButton);
        // The fourth step to be taken back is the map. Until then the file exists, though no cut
        // is left.
        Assert.Empty(controller.pieces);
        maker.Press(controller.undoButton);
        Assert.False(File.Exists(maker.FileOf(1, 10)));
        // The button says "Add" again because the level no longer has a file, and the undo list
        // has come to its end.
        Assert.Equal("Add", controller.loadLevelText!.text);
        Assert.False(controller.undoButton.interactable);
    }

    [Fact]
    public void Map_on_a_level_with_stones_or_decoys_asks_first_and_Pieces_before_Map_says_why_not()
    {
        maker.Open(1, 11);
        // A cell is unlit on a board that was never stored. Pieces must explain this and leave
        // nothing behind, neither a file nor a piece.
        maker.ClickCell(0, 0);
        maker.PressPieces();
        Assert.Equal("Press Map first: it stores the lit cells as the board, which Pieces then cuts into pieces.", maker.status);
        Assert.False(File.Exists(maker.FileOf(1, 11)));
        Assert.Empty(controller.pieces);

        // A position with three numbers, "2,0,0", is a stone, and a piece ending in "-r" is a
        // decoy. Map keeps neither.
        WriteLevel(1, 12, "0,0|0,1|1,0|1,1|2,0,0|", "0,0-0,1-0,0|1,0-1,1-4,0|0,0-0,1-8,0-r|");
        maker.Open(1, 12);
        var before = File.ReadAllText(maker.FileOf(1, 12));
        // The first press is a question: it names what would be lost and leaves the file alone.
        maker.PressMap();
        Assert.Equal(before, File.ReadAllText(maker.FileOf(1, 12)));
        Assert.StartsWith("Map drops 1 stone and 1 decoy of World_1/Level_12: press Map again", maker.status);

        maker.PressMap();
        var stored = maker.Stored(1, 12)!;
        // The stone's cell goes with the stone, while the two proper pieces keep their tray
        // places.
        Assert.Equal("0,0|0,1|1,0|1,1|", stored.positions);
        Assert.Equal("0,0-0,1-0,0|1,0-1,1-4,0|", stored.pieces);
        Assert.Equal(0, maker.region.stoneCount);
        // A single undo restores the entire file, including the stone and the decoy that the map
        // had dropped.
        maker.Press(controller.undoButton);
        Assert.Equal(before, File.ReadAllText(maker.FileOf(1, 12)));
    }

    [Fact]
    public void The_verdict_shows_on_Load_goes_when_another_level_is_chosen_and_counts_every_store()
    {
        // A domino and a single tile fill a column of three, with the single at either end, which
        // is why the verdict counts two solutions.
        WriteLevel(2, 1, "0,0|0,1|0,2|", "0,0-0,1-0,0|0,2-4,0|");
        maker.Open(2, 1);
        // The verdict is not there as soon as the level opens, so the test has to wait for it
        // before reading the status.
        maker.WaitForVerdict();
        Assert.Equal("Loaded World_2/Level_1: sound, 2 solutions", maker.status);

        // Naming another level must remove the verdict, as it would seem to speak about the level
        // now chosen.
        maker.Type(controller.levelInput!, "2");
        Assert.DoesNotContain("sound", maker.status);
        maker.Type(controller.levelInput!, "1");
        // Level 1 is named again and so editing goes on without Load. This drop is the first
        // store; loading did not count as one.
        maker.DragPiece(maker.region.pieces[1], Tray(8, 0));
        maker.WaitForVerdict();
        Assert.Equal("Stored World_2/Level_1 (store 1): sound, 2 solutions", maker.status);
        // The verdict is the same as before, so the store number is what tells the designer that
        // this drop was stored too.
        maker.DragPiece(maker.region.pieces[1], Tray(8, 2));
        maker.WaitForVerdict();
        Assert.Equal("Stored World_2/Level_1 (store 2): sound, 2 solutions", maker.status);
    }

    [Fact]
    public void The_progress_line_follows_the_steps_from_Map_on()
    {
        Assert.Equal("Choose a world and level, then Load or Add", controller.progressText!.text);
        // A grid of one column and two rows gives two cells, so two single cuts are enough to go
        // through all three steps.
        maker.Type(controller.numColInput!, "1");
        maker.Type(controller.numRowInput!, "2");
        maker.Open(1, 13);
        Assert.StartsWith("Step 1 of 3: click cells to unlight those off the board, then press Map", controller.progressText.text);
        maker.PressMap();
        Assert.StartsWith("Step 2 of 3: 2 cells, 0 cut into 0 pieces", controller.progressText.text);
        Cut((0, 0));
        // One of the two cells is still free, so the line stays at step 2 until the cut that uses
        // it up.
        Assert.StartsWith("Step 2 of 3: 2 cells, 1 cut into 1 pieces", controller.progressText.text);
        Cut((0, 1));
        Assert.StartsWith("Step 3 of 3: 2 pieces, 0 decoys", controller.progressText.text);
    }

    [Fact]
    public void Typing_into_an_input_replaces_its_text()
    {
        var world = controller.worldInput!;
        Assert.Equal("1", world.text);
        // The click focuses the input and selects its whole text, which is what makes the first
        // key replace "1" and not follow it.
        maker.host.Click(maker.host.ScreenPointOf(world.transform));
        Assert.True(world.isAllSelected);
        maker.host.Input.Type("3");
        maker.host.Step();
        Assert.Equal("3", world.text);
        Assert.False(world.isAllSelected);
        // The first key ended the selection, so a second one is added at the end: "3" becomes
        // "31".
        maker.host.Input.Type("1");
        maker.host.Step();
        Assert.Equal("31", world.text);
        // Enter finishes this input before the next one is clicked.
        maker.host.PressKey(Key.Enter);

        // Backspace on a fresh focus clears the whole value.
        maker.host.Click(maker.host.ScreenPointOf(controller.levelInput!.transform));
        // The text is still selected as a whole after the click, so one Backspace removes more
        // than the last character.
        maker.host.PressKey(Key.Backspace);
        Assert.Equal("", controller.levelInput.text);
    }

    /// <summary>Makes World 1 Level 14 of two dominoes in a column of four, apart in the tray.</summary>
    private void MakeTwoDominoes()
    {
        MapGrid(1, 14, 1, 4);
        Cut((0, 0), (0, 1));
        Cut((0, 2), (0, 3));
        // Both dominoes start at tray cell (0,0), so the second is moved away to keep them from
        // lying on each other.
        maker.DragPiece(maker.region.pieces[1], Tray(6, 2));
    }

    /// <summary>
    /// Solves the open try. It waits for the game's scene, then takes the pieces from the stored
    /// level and drags each to its place. The next drag starts once the piece before it has landed,
    /// so two moves never overlap. It works for level 14 of world 1 only.
    /// </summary>
    private void PlayToTheEnd()
    {
        Assert.True(maker.host.RunUntil(() => TileRegion.instance.IsAlive() && MainController.instance.IsAlive(), 3f), "the game did not open");
        var region = TileRegion.instance!;
        foreach (var data in maker.Stored(1, 14)!.Parse("made").pieces)
        {
            maker.game.DragToItsPlace(data, 6);
            // The id of a stored piece is used as its index in the region's list, so both must
            // keep the same order.
            Assert.True(maker.host.RunUntil(() => region.pieces[data.id].status == Piece.Status.OnBoard, 3f), "piece " + data.id + " did not land");
        }
    }

    [Fact]
    public void Play_opens_the_level_as_a_player_meets_it_on_a_throwaway_save_and_comes_back_when_it_is_finished()
    {
        MakeTwoDominoes();
        Assert.True(controller.playButton!.interactable);
        maker.Press(controller.playButton);
        PlayToTheEnd();
        // The maker returns by itself after the last piece, with no key pressed. The limit of five
        // seconds leaves time for the end of the level.
        Assert.True(maker.host.RunUntil(() => MakeLevelController.instance.IsAlive(), 5f), "the maker did not come back");
        maker.host.Step();
        Assert.Equal("Played World_1/Level_14: finished (the try was not saved)", maker.status);
        Assert.True(controller.editing);
        Assert.Equal(2, maker.region.pieces.Count);

        // Nothing of the try reached the player's preferences: a second try starts unsolved, and still at level 1.
        PlayerPrefs.Save();
        var prefs = File.ReadAllText(Path.Combine(maker.game.prefsFolder, AppPaths.PrefsFileName));
        Assert.DoesNotContain(PrefKeys.LevelData(1, 14), prefs);
        Assert.Equal(1, LevelController.GetUnlockLevel(1));
        // The second try checks the throwaway save from the game's side: if the first had left
        // progress behind, pieces would already be on the board.
        maker.Press(controller.playButton);
        Assert.True(maker.host.RunUntil(() => TileRegion.instance.IsAlive(), 3f));
        maker.host.Step();
        Assert.All(TileRegion.instance!.pieces, p => Assert.NotEqual(Piece.Status.OnBoard, p.status));
        Assert.True(GameState.canPlay);
    }

    [Fact]
    public void The_back_key_leaves_a_try_for_the_maker()
    {
        MakeTwoDominoes();
        maker.Press(controller.playButton);
        // The key must not be pressed before the game's controller is alive, or there would be
        // nothing to receive it.
        Assert.True(maker.host.RunUntil(() => MainController.instance.IsAlive(), 3f));
        maker.host.Step();
        maker.host.PressKey(Key.Escape);
        Assert.True(maker.host.RunUntil(() => MakeLevelController.instance.IsAlive(), 5f), "the maker did not come back");
        maker.host.Step();
        // The text says "left" where a solved try says "finished", so the designer can tell the
        // two ways back apart.
        Assert.Equal("Played World_1/Level_14: left (the try was not saved)", maker.status);
        Assert.False(PlayerPrefs.IsThrowaway);
    }

    [Fact]
    public void A_try_left_for_another_screen_gives_the_player_their_own_preferences_back()
    {
        MakeTwoDominoes();
        // The maker has remembered the level being edited in the player's own preferences. This
        // value serves as the marker for which set is in use.
        Assert.Equal(14, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_LEVEL));
        maker.Press(controller.playButton);
        Assert.True(maker.host.RunUntil(() => MainController.instance.IsAlive(), 3f));
        Assert.True(PlayerPrefs.IsThrowaway);
        // The throwaway set does not contain the marker, so the game cannot read or change the
        // player's entries during the try.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.LEVEL_EDITOR_LEVEL));

        // Loads the home screen directly, so neither finishing nor the back key gets the chance to
        // end the try. Leaving the scene alone must restore the preferences.
        maker.host.LoadScene(GameSetup.HOME);
        maker.host.Step();
        Assert.False(PlayerPrefs.IsThrowaway);
        Assert.False(MakerPlay.active);
        // The old value is back, so the player's set was put aside for the try and not emptied.
        Assert.Equal(14, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_LEVEL));
    }
}
