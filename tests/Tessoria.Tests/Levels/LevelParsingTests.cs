/*
 * Pins down the level text grammar from both sides: what GameLevel.Parse makes of the positions
 * and pieces texts, and the message with which it refuses a malformed one. One worked example is
 * followed from the texts through cells, pieces and tile centres to the board size; theories cover
 * separators, marks, size limits and JSON loading. Parsing judges the form of the texts and not
 * the puzzle, so tiles off the board or pieces sharing a tray cell are accepted here. The loading
 * test changes the static Resources.Root and Log.Written and must put both back.
 */
using System.Numerics;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Levels;

public sealed class LevelParsingTests
{
    /// <summary>
    /// Seven entries as column,row; the third field makes 3,0,0 a stone. The closing bar adds no
    /// entry.
    /// </summary>
    private const string ExamplePositions = "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|";
    /// <summary>
    /// In each piece the last cell is the tray anchor and the ones before it are board tiles; a
    /// final r marks a decoy. The decoy's tiles 1,0 and 1,1 repeat tiles of the other pieces, which
    /// the parser allows.
    /// </summary>
    private const string ExamplePieces = "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|";

    [Fact]
    public void The_writers_give_back_the_texts_the_parser_read()
    {
        var level = new GameLevel { positions = ExamplePositions, pieces = ExamplePieces }.Parse("World_1/Level_1");
        var positions = new StringBuilder();
        // Walks entries, which keeps cells and stones in one list in text order; going through
        // cells and then stones could change that order. The writers end each entry with a bar, so
        // the example texts need their closing one.
        foreach (var (cell, isStone) in level.entries) GameLevel.AppendPosition(positions, cell, isStone);
        var pieces = new StringBuilder();
        foreach (var p in level.pieces) GameLevel.AppendPiece(pieces, p.tiles, p.trayAnchor, p.isExtra);

        Assert.Equal(ExamplePositions, positions.ToString());
        Assert.Equal(ExamplePieces, pieces.ToString());
    }

    [Fact]
    public void The_worked_example_reads_end_to_end()
    {
        var level = new GameLevel { positions = ExamplePositions, pieces = ExamplePieces }.Parse("World_1/Level_1");

        Assert.Equal(new[] { V(0, 0), V(0, 1), V(1, 0), V(1, 1), V(2, 0), V(2, 1) }, level.cells);
        Assert.Equal(new[] { V(3, 0) }, level.stones);
        Assert.Equal(7, level.entries.Count);
        Assert.Equal((V(3, 0), true), level.entries[6]);
        Assert.Equal((V(1, 1), false), level.entries[3]);

        Assert.Equal(3, level.pieces.Count);
        var (p0, p1, p2) = (level.pieces[0], level.pieces[1], level.pieces[2]);
        Assert.Equal(new[] { 0, 1, 2 }, level.pieces.Select(p => p.id));
        Assert.Equal(new[] { V(0, 0), V(0, 1), V(1, 0) }, p0.tiles);
        Assert.Equal(new[] { V(0, 0), V(0, 1), V(1, 0) }, p0.tilePositions);
        Assert.Equal(V(1, 1), p0.trayAnchor);
        Assert.False(p0.isExtra);
        Assert.Equal(new[] { V(1, 1), V(2, 0), V(2, 1) }, p1.tiles);
        Assert.Equal(V(1, 1), p1.center);
        // Offsets are plain differences from the first tile: 2,0 minus 1,1 gives 1,-1. They hold
        // unchanged for target columns of the same parity as that tile's column.
        Assert.Equal(new[] { V(0, 0), V(1, -1), V(1, 0) }, p1.tilePositions);
        Assert.Equal(V(5, 1), p1.trayAnchor);
        Assert.False(p1.isExtra);
        Assert.Equal(new[] { V(1, 0), V(1, 1) }, p2.tiles);
        Assert.Equal(new[] { V(0, 0), V(0, 1) }, p2.tilePositions);
        Assert.Equal(V(9, 1), p2.trayAnchor);
        Assert.True(p2.isExtra);

        var centres = level.entries.Select(e => HexGrid.GetLocalPosition(e.cell)).ToList();
        // A centre lies at x = 42 + 63 × column and y = 36.372 + 72.744 × row, with another 36.372
        // in odd columns. Cell 1,1 thus lands on 105 and 36.372 + 72.744 + 36.372 = 145.488.
        var expected = new[] { (42f, 36.372f), (42f, 109.116f), (105f, 72.744f), (105f, 145.488f), (168f, 36.372f), (168f, 109.116f), (231f, 72.744f) };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, centres[i].X, 3);
            Assert.Equal(expected[i].Item2, centres[i].Y, 3);
        }

        // p1 is anchored in odd column 1. Moved to even column 4, its tiles in the next column
        // lose a row to keep the shape: 4,2 plus 1,-1 is 5,1, corrected to 5,0. Target column 3,
        // tried next, is odd too, so the offsets apply as they are.
        Assert.Equal(new[] { V(4, 2), V(5, 0), V(5, 1) }, p1.GetMatchPositions(V(4, 2)));
        Assert.Equal(new[] { V(3, 2), V(4, 1), V(4, 2) }, p1.GetMatchPositions(V(3, 2)));
        // From an even column to an odd one, the next column gains a row instead: 1,1 plus 1,0 is
        // 2,1, corrected to 2,2.
        Assert.Equal(new[] { V(1, 1), V(1, 2), V(2, 2) }, p0.GetMatchPositions(V(1, 1)));
        foreach (var p in level.pieces) Assert.Equal(p.tiles, p.GetMatchPositions(p.center));

        var board = level.BoardSize();
        // The stone counts for the frame: column 3 has its centre at 231, and half a tile of 42
        // makes 273. The height is the lowest centre, 145.488, plus 36.372.
        Assert.Equal(273f, board.X, 3);
        Assert.Equal(181.86f, board.Y, 3);
    }

    public static IEnumerable<object[]> EdgeCases()
    {
        // positions, pieces, cells, stones, piece tiles (per piece), tray anchors, extra marks
        yield return new object[] { "0,0|1,0|", "0,0-1,0-0,0|", new[] { V(0, 0), V(1, 0) }, Array.Empty<Vector2>(), new[] { new[] { V(0, 0), V(1, 0) } }, new[] { V(0, 0) }, new[] { false } };
        // Empty entries between bars are dropped, so leading, doubled and trailing bars give the
        // same level as the row above.
        yield return new object[] { "||0,0||1,0|||", "|0,0-1,0-0,0||", new[] { V(0, 0), V(1, 0) }, Array.Empty<Vector2>(), new[] { new[] { V(0, 0), V(1, 0) } }, new[] { V(0, 0) }, new[] { false } };
        yield return new object[] { "3,0,0|2,3", "2,3-0,0", new[] { V(2, 3) }, new[] { V(3, 0) }, new[] { new[] { V(2, 3) } }, new[] { V(0, 0) }, new[] { false } };
        // The presence of a third field makes a stone; its text, here a word, is not read as a
        // number.
        yield return new object[] { "2,3|4,4,stone,x", "2,3-0,0-r", new[] { V(2, 3) }, new[] { V(4, 4) }, new[] { new[] { V(2, 3) } }, new[] { V(0, 0) }, new[] { true } };
        // Later fields of a piece cell are ignored; doubled dashes add nothing.
        yield return new object[] { "1,1|1,2", "1,1,9--1,2-3,3,7|", new[] { V(1, 1), V(1, 2) }, Array.Empty<Vector2>(), new[] { new[] { V(1, 1), V(1, 2) } }, new[] { V(3, 3) }, new[] { false } };
        // Empty texts are valid for the parser and give empty lists; the fault for a board without
        // cells comes from LevelChecker.
        yield return new object[] { "", "", Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2[]>(), Array.Empty<Vector2>(), Array.Empty<bool>() };
        yield return new object[] { "5,5,0|6,6,0", "", Array.Empty<Vector2>(), new[] { V(5, 5), V(6, 6) }, Array.Empty<Vector2[]>(), Array.Empty<Vector2>(), Array.Empty<bool>() };
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Splitting_and_marks(string positions, string pieces, Vector2[] cells, Vector2[] stones, Vector2[][] tiles, Vector2[] trays, bool[] extras)
    {
        var level = new GameLevel { positions = positions, pieces = pieces }.Parse("World_2/Level_9");
        Assert.Equal(cells, level.cells);
        Assert.Equal(stones, level.stones);
        Assert.Equal(tiles, level.pieces.Select(p => p.tiles.ToArray()));
        Assert.Equal(trays, level.pieces.Select(p => p.trayAnchor));
        Assert.Equal(extras, level.pieces.Select(p => p.isExtra));
    }

    [Fact]
    public void A_board_of_stones_only_is_framed_around_the_stones()
    {
        var level = new GameLevel { positions = "0,0,0|2,0,0", pieces = "" }.Parse("x");
        Assert.Empty(level.cells);
        var size = level.BoardSize();
        // Column 2 has its centre at 42 + 2 × 63 = 168, and half a tile of 42 closes the frame.
        // Both stones lie in row 0 of even columns, so the height is one tile.
        Assert.Equal(42f + 168f, size.X, 3);
        Assert.Equal(2 * 36.372f, size.Y, 3);
    }

    /// <summary>
    /// Entry numbers count from 0. An r is a mark only at the end of a piece; further in, it is
    /// read as a cell and refused. Cells and stones share one set of taken places, hence the
    /// duplicate rows in both orders. 2147483648 does not fit an int yet is reported as larger than
    /// 1000, while the twenty-digit number, beyond 64 bits, is reported as not a number.
    /// </summary>
    [Theory]
    [InlineData("0,0|1,0", "0,0-1,0-0,0|1,a-2,0", "level W/L: pieces entry 1 \"1,a-2,0\": \"a\" is not a number")]
    [InlineData("0,0|x,0", "", "level W/L: positions entry 1 \"x,0\": \"x\" is not a number")]
    [InlineData("0,0|1", "", "level W/L: positions entry 1 \"1\": fewer than two fields")]
    [InlineData("0,0|1,", "", "level W/L: positions entry 1 \"1,\": fewer than two fields")]
    [InlineData("0,0", "0,0|", "level W/L: pieces entry 0 \"0,0\": a piece needs at least one tile and a tray cell")]
    [InlineData("0,0", "r", "level W/L: pieces entry 0 \"r\": a piece needs at least one tile and a tray cell")]
    [InlineData("0,0", "0,0-r", "level W/L: pieces entry 0 \"0,0-r\": a piece needs at least one tile and a tray cell")]
    [InlineData("0,0", "0,0-r-1,1", "level W/L: pieces entry 0 \"0,0-r-1,1\": \"r\" has fewer than two fields")]
    [InlineData("0,0", "0,0-5", "level W/L: pieces entry 0 \"0,0-5\": \"5\" has fewer than two fields")]
    [InlineData("0,0|1,0|0,0", "", "level W/L: positions entry 2 \"0,0\": cell 0,0 is listed twice")]
    [InlineData("0,0|1,0,0|1,0,0", "", "level W/L: positions entry 2 \"1,0,0\": cell 1,0 is listed twice")]
    [InlineData("0,0|1,0|1,0,0", "", "level W/L: positions entry 2 \"1,0,0\": cell 1,0 is listed twice")]
    [InlineData("1,0,0|1,0", "", "level W/L: positions entry 1 \"1,0\": cell 1,0 is listed twice")]
    [InlineData("0,0|0,1", "0,0-0,1-0,0-3,3", "level W/L: pieces entry 0 \"0,0-0,1-0,0-3,3\": tile 0,0 is listed twice")]
    [InlineData("0,0", "0,0-0,0-0,0-r", "level W/L: pieces entry 0 \"0,0-0,0-0,0-r\": tile 0,0 is listed twice")]
    [InlineData("1,0|0,1|1,1", "1,0-0,1-1,1-4,4", "level W/L: pieces entry 0 \"1,0-0,1-1,1-4,4\": tile 0,1 lies left of the anchor 1,0")]
    [InlineData("-1,0", "", "level W/L: positions entry 0 \"-1,0\": \"-1\" is negative")]
    [InlineData("0,-2", "", "level W/L: positions entry 0 \"0,-2\": \"-2\" is negative")]
    [InlineData("0,0", "0,0-1.5,0", "level W/L: pieces entry 0 \"0,0-1.5,0\": \"1.5\" is not a number")]
    [InlineData("0,0|1001,0", "", "level W/L: positions entry 1 \"1001,0\": \"1001\" is larger than 1000")]
    [InlineData("0,0", "0,0-0,2147483648", "level W/L: pieces entry 0 \"0,0-0,2147483648\": \"2147483648\" is larger than 1000")]
    [InlineData("0,99999999999999999999", "", "level W/L: positions entry 0 \"0,99999999999999999999\": \"99999999999999999999\" is not a number")]
    [InlineData("0,0\u0007", "", "level W/L: positions entry 0 \"0,0\u0007\": \"0\u0007\" is not a number")]
    public void Malformed_texts_are_refused_with_the_entry_named(string positions, string pieces, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => new GameLevel { positions = positions, pieces = pieces }.Parse("W/L"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>Texts at the size limits and one entry beyond them, built as a crafted file would be.</summary>
    public static TheoryData<string, string, string?> Sizes()
    {
        // Fills rows of 16, so no cell repeats and the 257th is 0,16; a repeated cell would be
        // refused with a different message.
        static string Board(int entries) => string.Join("|", Enumerable.Range(0, entries).Select(i => (i % 16) + "," + (i / 16)));
        // The pieces all get tray cell 0,0, and their tiles lie mostly off the one-cell board;
        // neither stops the parser, so the count alone decides.
        static string SingleTiles(int pieces) => string.Join("|", Enumerable.Range(0, pieces).Select(i => (i % 16) + "," + (i / 16) + "-0,0"));
        // Tiles run down column 0 first, 16 to a column, so none lies left of the anchor 0,0.
        static string OnePiece(int tiles) => string.Join("-", Enumerable.Range(0, tiles).Select(i => (i / 16) + "," + (i % 16))) + "-0,0";
        // A null message means the texts are read. Neither the tray cell nor the r mark counts as
        // a tile: 257 is reported with and without the mark.
        return new TheoryData<string, string, string?>
        {
            { Board(LevelLimits.MAX_BOARD_ENTRIES), "", null },
            { Board(LevelLimits.MAX_BOARD_ENTRIES + 1), "", "level W/L: positions has 257 entries, more than the 256 a board may hold" },
            // Stones count for the board's size like cells.
            { Board(LevelLimits.MAX_BOARD_ENTRIES) + "|20,0,0", "", "level W/L: positions has 257 entries, more than the 256 a board may hold" },
            { "0,0", SingleTiles(LevelLimits.MAX_PIECE_ENTRIES), null },
            { "0,0", SingleTiles(LevelLimits.MAX_PIECE_ENTRIES + 1), "level W/L: pieces has 65 entries, more than the 64 a tray may hold" },
            { "0,0", OnePiece(LevelLimits.MAX_PIECE_TILES), null },
            { "0,0", OnePiece(LevelLimits.MAX_PIECE_TILES + 1), "level W/L: pieces entry 0 has 257 tiles, more than the 256 a piece may hold" },
            { "0,0", OnePiece(LevelLimits.MAX_PIECE_TILES + 1) + "-r", "level W/L: pieces entry 0 has 257 tiles, more than the 256 a piece may hold" },
        };
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texts_beyond_the_stated_board_and_tray_sizes_are_refused_and_those_at_them_are_read(string positions, string pieces, string? message)
    {
        var level = new GameLevel { positions = positions, pieces = pieces };
        if (message == null)
        {
            var data = level.Parse("W/L");
            Assert.Equal(positions.Split('|').Length, data.entries.Count);
            // Splitting an empty string still gives one element, so the empty text is counted as 0
            // separately.
            Assert.Equal(pieces.Length == 0 ? 0 : pieces.Split('|').Length, data.pieces.Count);
        }
        else
        {
            Assert.Equal(message, Assert.Throws<LevelFormatException>(() => level.Parse("W/L")).Message);
        }
    }

    /// <summary>
    /// Property order and unknown properties do not matter, but both names must be there with
    /// string values. The refused rows include half surrogate pairs, an escape JSON does not know
    /// and a raw control character inside a string.
    /// </summary>
    [Theory]
    [InlineData("{\"positions\":\"0,0|1,0\",\"pieces\":\"0,0-1,0-0,0\"}", true)]
    [InlineData("{\"pieces\":\"0,0-1,0-0,0\",\"extra\":3,\"positions\":\"0,0|1,0\"}", true)]
    [InlineData("{\"positions\":\"0,0|1,0\"", false)]
    [InlineData("[\"0,0\",\"x\"]", false)]
    [InlineData("{\"positions\":5,\"pieces\":\"\"}", false)]
    [InlineData("{\"positions\":\"0,0\"}", false)]
    [InlineData("", false)]
    [InlineData("{\"positions\":\"\\ud800\",\"pieces\":\"\"}", false)]
    [InlineData("{\"positions\":\"0,0|1,0\",\"pieces\":\"\\udfff0,0-1,0-0,0\"}", false)]
    [InlineData("{\"positions\":\"0,0\\q\",\"pieces\":\"\"}", false)]
    [InlineData("{\"positions\":\"0,0\u0001\",\"pieces\":\"\"}", false)]
    [InlineData("{\"positions\":[\"0,0\"],\"pieces\":\"\"}", false)]
    public void Loading_an_asset_reads_its_json_or_logs_and_returns_null(string json, bool valid)
    {
        _ = new HeadlessHost();
        var previousRoot = Resources.Root;
        var dir = Directory.CreateTempSubdirectory("levels");
        var errors = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        Log.Written += Listen;
        try
        {
            Resources.Root = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Levels", "World_3"));
            File.WriteAllText(Path.Combine(dir.FullName, "Levels", "World_3", "Level_12.json"), json);

            var level = GameLevel.Load(3, 12);
            if (valid)
            {
                Assert.NotNull(level);
                Assert.Equal("0,0|1,0", level.positions);
                Assert.Equal("0,0-1,0-0,0", level.pieces);
                Assert.Empty(errors);
            }
            else
            {
                Assert.Null(level);
                Assert.Contains(errors, line => line.Contains("Levels/World_3/Level_12", StringComparison.Ordinal));
            }
            // Level 13 was not written. It is asked for last, so that whatever a missing file logs
            // cannot upset the check for no errors above.
            Assert.Null(GameLevel.Load(3, 13));
        }
        finally
        {
            // Both are static and outlive the test, so they are restored even when an assertion
            // fails. Listen is a named local function so that the same handler can be removed
            // here.
            Log.Written -= Listen;
            Resources.Root = previousRoot;
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_json_form_reads_back_to_the_same_texts()
    {
        var level = new GameLevel { positions = ExamplePositions, pieces = ExamplePieces };
        var back = GameLevel.FromJson(level.ToJson(), out _);
        Assert.NotNull(back);
        Assert.Equal(level.positions, back.positions);
        Assert.Equal(level.pieces, back.pieces);
        // Fixes the compact form: positions before pieces, no spaces and no line end.
        Assert.Equal("{\"positions\":\"0,0|1,0\",\"pieces\":\"0,0-1,0-0,0\"}", new GameLevel { positions = "0,0|1,0", pieces = "0,0-1,0-0,0" }.ToJson());
    }

    [Theory]
    [InlineData(0, 0, "0,0")]
    [InlineData(3, 4, "3,4")]
    [InlineData(1000, 1000, "1000,1000")]
    public void Cell_text_is_integral_and_reads_back(int col, int row, string text)
    {
        Assert.Equal(text, CellText.Format(V(col, row)));
        Assert.Equal(V(col, row), CellText.Parse(text));
        Assert.Equal(text, Utils.ConvertToString(Utils.ConvertToVector2(text)));
    }

    /// <summary>
    /// Covers too few fields, a letter, a negative number, a value one past the limit of 1000, and
    /// the exponent form in which a large float may be printed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("a,1")]
    [InlineData("-1,0")]
    [InlineData("0,1001")]
    [InlineData("2.1474836E+09,0")]
    public void Cell_text_outside_the_grammar_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => CellText.Parse(text));
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
