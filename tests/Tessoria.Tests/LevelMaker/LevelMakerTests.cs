/*
 * Drives the level maker through clicks, typed text and drags, then checks what it stores, shows
 * and logs. The usual path is to open a grid, press Map to store its cells, then unlight cells and
 * press Pieces to cut them off; tests that need finished pieces call MapFreshGrid and then
 * CutColumnsIntoPieces. Stored text is compared character by character, so cell order and
 * separators are held fixed too. Other tests cover typed limits, remembered inputs, loading a
 * prepared file and stores that must be refused.
 */
using System.Numerics;
using System.Text;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.LevelMaker;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so no test works on a maker that
/// another has used.
/// </summary>
public sealed class LevelMakerTests : IDisposable
{
    private readonly MakerUnderTest maker = new();

    public void Dispose() => maker.Dispose();

    /// <summary>The map text of a fresh grid: column by column, and within a column by row.</summary>
    private static string Grid(int columns, int rows)
    {
        // The column loop is the outer one: Grid(2, 2) gives 0,0|0,1|1,0|1,1| with a bar after the
        // last cell too. Swapping the loops would give an order the stored map does not have.
        var text = new StringBuilder();
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++) text.Append(c).Append(',').Append(r).Append('|');
        return text.ToString();
    }

    /// <summary>Opens a fresh 6 × 5 grid of World 1 Level 1 and stores it as the map.</summary>
    private void MapFreshGrid()
    {
        maker.Open(1, 1);
        maker.PressMap();
    }

    /// <summary>Unlights the cells of each column in turn and cuts them off as one piece, checking that nothing is stored before the last.</summary>
    private void CutColumnsIntoPieces()
    {
        // Piece c ends up as column c; the tests that pick a piece by index or compare the whole
        // text rely on that.
        for (var c = 0; c < 6; c++)
        {
            for (var r = 0; r < 5; r++) maker.ClickCell(c, r);
            Assert.All(Enumerable.Range(0, 5), r => Assert.False(maker.Cell(c, r).isActive));
            maker.PressPieces();
            Assert.Equal((c + 1) * 5, maker.maker.totalTiles);
            // Up to the fifth press some mapped cells belong to no piece, and the stored text
            // stays empty. The sixth press brings the total to 30, the whole map, and is left out
            // because it does store.
            if (c < 5) Assert.Equal("", maker.Stored(1, 1)!.pieces);
        }
    }

    [Fact]
    public void A_fresh_six_by_five_grid_maps_to_thirty_cells_in_column_order_and_a_pieces_press_without_unlit_cells_stores_nothing()
    {
        maker.Open(1, 1);
        Assert.Equal(30, maker.BoardCells().Count());
        Assert.All(maker.BoardCells(), t => Assert.Equal(Utils.ConvertToString(t.position), t.transform.GetChild(0).GetComponent<Label>()!.text));
        maker.PressMap();

        var stored = maker.Stored(1, 1)!;
        Assert.Equal(Grid(6, 5), stored.positions);
        Assert.Equal("", stored.pieces);
        Assert.Contains(maker.log.Lines, l => l.text == Grid(6, 5));
        Assert.Equal("Load", maker.maker.loadLevelText!.text);

        // Text and write time are both kept, since a store that wrote the same text again would
        // show only in the time.
        var before = File.ReadAllText(maker.FileOf(1, 1));
        var writtenAt = File.GetLastWriteTimeUtc(maker.FileOf(1, 1));
        maker.PressPieces();
        Assert.Equal(before, File.ReadAllText(maker.FileOf(1, 1)));
        Assert.Equal(writtenAt, File.GetLastWriteTimeUtc(maker.FileOf(1, 1)));
        Assert.Empty(maker.maker.pieces);
        Assert.Equal(0, maker.maker.totalTiles);
        Assert.Empty(maker.region.pieces);
    }

    [Fact]
    public void Unlit_cells_off_the_map_are_left_out_of_it()
    {
        maker.Open(1, 1);
        // One click takes 0,0 off the map, while the second click on 5,4 lights it again. The
        // expected text is therefore the grid without its first four characters, 0,0| and holds 29
        // cells.
        maker.ClickCell(0, 0);
        maker.ClickCell(5, 4);
        maker.ClickCell(5, 4);
        maker.PressMap();
        Assert.Equal(Grid(6, 5)[4..], maker.Stored(1, 1)!.positions);
        Assert.Equal(0f, maker.Cell(0, 0).image.color.a);
        Assert.Equal(1f, maker.Cell(5, 4).image.color.a);
    }

    [Fact]
    public void Cutting_the_map_stores_the_pieces_with_the_last_one_each_anchored_at_0_0_and_lights_every_cell_again()
    {
        MapFreshGrid();
        CutColumnsIntoPieces();

        var expected = new StringBuilder();
        // Column 0 becomes 0,0-0,1-0,2-0,3-0,4-0,0| with five board cells and then the tray anchor
        // as the last pair. The anchor is 0,0 for all six because nothing has been dragged.
        for (var c = 0; c < 6; c++)
        {
            for (var r = 0; r < 5; r++) expected.Append(c).Append(',').Append(r).Append('-');
            expected.Append("0,0|");
        }
        Assert.Equal(expected.ToString(), maker.Stored(1, 1)!.pieces);
        Assert.True(maker.maker.doneGeneratePieces);
        Assert.All(maker.BoardCells(), t => Assert.True(t.isActive));
        Assert.Equal(6, maker.region.pieces.Count);
        Assert.All(maker.region.pieces, p => Assert.Equal(Vector2.Zero, p.bottomPosition));
        Assert.All(maker.region.pieces, p => Assert.Equal(maker.region.bottomSlots[Vector2.Zero].transform.position, p.transform.position));
    }

    [Fact]
    public void A_decoy_of_used_cells_is_appended_after_the_pieces_and_keeps_its_cells_unlit()
    {
        MapFreshGrid();
        CutColumnsIntoPieces();
        var pieces = maker.Stored(1, 1)!.pieces;

        // All 30 cells already belong to pieces, so cutting these three again can only make a
        // decoy.
        maker.ClickCell(2, 1);
        maker.ClickCell(2, 2);
        maker.ClickCell(3, 1);
        maker.PressPieces();

        // The added entry is three cells, the tray anchor 0,0 and the mark r of a decoy; the
        // earlier text must stay unchanged in front of it.
        Assert.Equal(pieces + "2,1-2,2-3,1-0,0-r|", maker.Stored(1, 1)!.pieces);
        Assert.Contains(maker.log.Lines, l => l.text == "2,1-2,2-3,1-0,0-r|");
        Assert.Equal(7, maker.region.pieces.Count);
        Assert.True(maker.region.pieces[6].isExtra);
        Assert.False(maker.Cell(2, 1).isActive);

        // The same unlit cells a second time make no second decoy.
        maker.PressPieces();
        Assert.Equal(7, maker.region.pieces.Count);
    }

    [Fact]
    public void A_piece_dropped_half_outside_the_tray_goes_back_and_one_dropped_inside_rewrites_its_tray_anchor()
    {
        MapFreshGrid();
        CutColumnsIntoPieces();
        var before = maker.Stored(1, 1)!.pieces;
        // All pieces start on tray cell 0,0; the last one made lies on top.
        var piece = maker.region.pieces[5];
        var home = piece.transform.position;

        // Column pieces are five cells tall: anchored at row 4, rows 5 to 8 would lie above the seven-row grid.
        maker.DragPiece(piece, maker.region.bottomSlots[new Vector2(10, 4)].transform.position);
        Assert.Equal(home, piece.transform.position);
        Assert.Equal(before, maker.Stored(1, 1)!.pieces);
        Assert.Same(MonoUtils.instance!.pieceRegion, piece.transform.parent);

        // Anchored at row 1 the piece fills rows 1 to 5, inside the tray's rows 0 to 6, so this
        // drop holds.
        maker.DragPiece(piece, maker.region.bottomSlots[new Vector2(10, 1)].transform.position);
        Assert.Equal(maker.region.bottomSlots[new Vector2(10, 1)].transform.position, piece.transform.position);
        var parts = maker.Stored(1, 1)!.pieces.Split('|', StringSplitOptions.RemoveEmptyEntries);
        // Only the last pair changes, from 0,0 to 10,1. The board cells before it stay as they
        // were cut, and so do the other five entries.
        Assert.Equal("5,0-5,1-5,2-5,3-5,4-10,1", parts[5]);
        Assert.Equal(before.Split('|')[..5], parts[..5]);
        Assert.Equal(new Vector2(10, 1), piece.boardPositions[0]);
        Assert.Same(MonoUtils.instance!.pieceRegion, piece.transform.parent);
    }

    [Theory]
    [InlineData("Columns", "12", "9")]
    [InlineData("Columns", "8", "9")]
    [InlineData("Columns", "0", "1")]
    [InlineData("Rows", "12", "7")]
    [InlineData("Rows", "0", "1")]
    [InlineData("Rows", "3", "3")]
    [InlineData("Rows", "-", "")]
    [InlineData("World", "-", "")]
    public void Typed_sizes_are_held_to_the_grid_and_a_lone_minus_empties_an_input(string name, string typed, string shown)
    {
        var input = name switch
        {
            "Columns" => maker.maker.numColInput!,
            "Rows" => maker.maker.numRowInput!,
            _ => maker.maker.worldInput!,
        };
        maker.Type(input, typed);
        Assert.Equal(shown, input.text);
        // The number behind the input must agree with the text shown: 12 typed for columns gives 9
        // in both. For rows it is compared only when something is shown, as an empty text cannot
        // be parsed.
        if (name == "Columns") Assert.Equal(int.Parse(shown), maker.maker.numCol);
        if (name == "Rows" && shown.Length > 0) Assert.Equal(int.Parse(shown), maker.maker.numRow);
    }

    [Fact]
    public void The_grid_size_typed_before_Add_is_the_size_of_the_fresh_grid()
    {
        // 12 columns are held to 9 while 2 rows stand, giving 9 × 2 = 18 cells; counted from zero,
        // the last is 8,1.
        maker.Type(maker.maker.numColInput!, "12");
        maker.Type(maker.maker.numRowInput!, "2");
        maker.Type(maker.maker.worldInput!, "2");
        maker.Type(maker.maker.levelInput!, "7");
        Assert.Equal("Add", maker.maker.loadLevelText!.text);
        maker.Press(maker.maker.loadLevelText.transform.parent!);
        Assert.Equal(18, maker.BoardCells().Count());
        Assert.Equal(new Vector2(8, 1), maker.BoardCells().Last().position);
    }

    [Fact]
    public void The_last_world_and_level_come_back_in_the_inputs()
    {
        // 3 and 14 differ from the default of 1 passed to GetInt, so a missing preference cannot
        // pass for a stored one.
        maker.Open(3, 14);
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_WORLD, 1));
        Assert.Equal(14, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_LEVEL, 1));
        maker.host.LoadScene(GameSetup.LEVEL_MAKER);
        maker.host.Step();
        Assert.Equal("3", maker.maker.worldInput!.text);
        Assert.Equal("14", maker.maker.levelInput!.text);
    }

    [Theory]
    [InlineData(9, 1, "world 9")]
    [InlineData(1, 0, "level 0")]
    [InlineData(4, 61, "level 61")]
    public void A_store_outside_the_worlds_and_levels_writes_nothing_and_says_so(int world, int level, string named)
    {
        maker.Open(world, level);
        maker.PressMap();
        // The search spans the whole root and counts .tmp files, so a store that was begun and
        // left half done fails as well.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(maker.root, "*", SearchOption.AllDirectories), p => p.EndsWith(".json", StringComparison.Ordinal) || p.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.StartsWith("Not stored: " + named, maker.status);
        Assert.Contains(maker.log.Errors, e => e.Contains("not stored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_folder_linked_to_a_folder_elsewhere_is_not_written_through()
    {
        var elsewhere = Path.Combine(maker.root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The link must stand before the map press: World_1 then lies in the levels folder by
        // name, while files written to it would land in elsewhere.
        Directory.CreateSymbolicLink(Path.Combine(maker.levelsDir, "World_1"), elsewhere);
        MapFreshGrid();
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.StartsWith("Not stored: World_1/Level_1.json would be written outside " + maker.levelsDir, maker.status);
    }

    [Fact]
    public void Loading_a_level_shows_its_board_and_stones_and_its_pieces_where_the_tray_has_them()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(maker.FileOf(2, 5))!);
        // Of the seven cells, 3,0,0 has a third number and is the stone. The pieces are 0,0 0,1
        // 1,0 at tray anchor 1,1, then 1,1 2,0 2,1 at 5,1, and a decoy of 1,0 1,1 at 9,1.
        File.WriteAllText(maker.FileOf(2, 5), new GameLevel { positions = "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", pieces = "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|" }.ToJson());
        maker.Type(maker.maker.worldInput!, "2");
        maker.Type(maker.maker.levelInput!, "5");
        Assert.Equal("Load", maker.maker.loadLevelText!.text);
        maker.Open(2, 5);

        Assert.Equal(6, maker.region.slots.Count);
        Assert.Single(maker.BoardCells(), t => t.type == Tile.Type.Stone);
        Assert.Equal(3, maker.region.pieces.Count);
        // The two real pieces cover 3 + 3 = 6 cells, all the slots there are, so the cutting
        // counts as done.
        Assert.True(maker.maker.doneGeneratePieces);
        Assert.Equal(maker.region.bottomSlots[new Vector2(9, 1)].transform.position, maker.region.pieces[2].transform.position);
        Assert.True(maker.maker.mapButton!.interactable);
    }

    [ReadOnlyFolderFact]
    public void A_store_into_a_read_only_folder_is_reported_and_leaves_the_old_file_whole()
    {
        MapFreshGrid();
        var old = File.ReadAllText(maker.FileOf(1, 1));
        var world = Path.GetDirectoryName(maker.FileOf(1, 1))!;
        CutColumnsIntoPieces();
        // This shows that stores work here while the folder is writable. The text is then read
        // again, so the last comparison is against the cut level and not the bare map.
        Assert.NotEqual(old, File.ReadAllText(maker.FileOf(1, 1)));
        old = File.ReadAllText(maker.FileOf(1, 1));

        using (ReadOnlyFolder.Make(world))
        {
            // Cell 0,0 is already in a piece, so this press makes a one-cell decoy and has
            // something new to store.
            maker.ClickCell(0, 0);
            maker.PressPieces();
        }

        Assert.StartsWith("Not stored: ", maker.status);
        Assert.Contains(maker.log.Errors, e => e.Contains("World_1/Level_1 not stored", StringComparison.Ordinal));
        Assert.Equal(old, File.ReadAllText(maker.FileOf(1, 1)));
        // A temporary file left behind by the failed store would show up here.
        Assert.Equal(["Level_1.json"], Directory.GetFiles(world).Select(Path.GetFileName));
    }
}
