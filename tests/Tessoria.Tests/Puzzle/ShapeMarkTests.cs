/*
 * Checks the symbols that AccessSettings.ShapeMarks puts on piece tiles, from the symbol set
 * itself to what is drawn in a level. The tests of the set read TileMarks directly and compare the
 * sprites' pixels in grey. The others go through OpenExample, which writes the static switch
 * before the level is opened, and then look at the tiles' mark objects or at the draw commands of
 * the host's last frame. Dragging, finishing, replaying and hinting are done on the same example
 * level to show that the marks follow their tiles.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;

namespace Tessoria.Tests.Puzzle;

/// <summary>The symbols on the piece tiles: one a colour, on every tile with the switch on, none with it off, sharp at any size.</summary>
public sealed class ShapeMarkTests : IDisposable
{
    private readonly PuzzleTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private void OpenExample(bool marks)
    {
        AccessSettings.ShapeMarks = marks;
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
    }

    [Fact]
    public void With_the_switch_on_every_tile_of_a_piece_carries_the_symbol_of_its_colour()
    {
        OpenExample(true);
        foreach (var piece in bed.region.pieces)
        {
            // Colours are handed out by id and start over after the last one, so the expected
            // symbol follows the same remainder.
            var colour = piece.id % TileArt.PIECE_COLORS.Length;
            Assert.All(piece.tiles, t =>
            {
                // Checked before the mark is used, so a missing one fails with the piece's id and
                // not with a null reference.
                Assert.True(t.mark.IsAlive(), "piece " + piece.id + " has a tile without a mark");
                Assert.Equal(TileMarks.SymbolOf(colour), t.mark!.GetComponent<TileMark>()!.symbol);
            });
        }
        // Drawn: one mark command over each tile.
        var drawn = bed.host.LastFrame.Count(c => c.Sprite?.name.StartsWith("mark:", StringComparison.Ordinal) == true);
        // The sum takes in all pieces, also those still in the tray, so a mark drawn twice or left
        // out changes the count.
        Assert.Equal(bed.region.pieces.Sum(p => p.tiles.Count), drawn);
    }

    [Fact]
    public void With_the_switch_off_no_tile_has_a_mark()
    {
        OpenExample(false);
        Assert.All(bed.region.pieces.SelectMany(p => p.tiles), t => Assert.Null(t.mark));
        Assert.DoesNotContain(bed.host.LastFrame, c => c.Sprite?.name.StartsWith("mark:", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Each_colour_has_its_own_symbol()
    {
        Assert.Equal(TileArt.PIECE_COLORS.Length, TileMarks.Count);
        // Distinct drops repeats, so the counts agree only if no two colours share a symbol.
        Assert.Equal(TileMarks.Count, Enumerable.Range(0, TileArt.PIECE_COLORS.Length).Select(TileMarks.SymbolOf).Distinct().Count());
        Assert.Equal(TileMarks.Count, TileMarks.NAMES.Distinct().Count());
        Assert.Equal(0, TileMarks.SymbolOf(TileArt.PIECE_COLORS.Length)); // the symbols repeat as the colours do
    }

    /// <summary>A symbol as a grey picture shows it: its greyness over a middle grey, pixel by pixel.</summary>
    private static float[] Grey(int symbol, int size)
    {
        var px = TileMarks.Sprite(symbol, size).Pixels;
        var grey = new float[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = px.Get(x, y);
                // Luminance weighted by alpha over a 0.5 background: a clear pixel gives 0.5, an
                // opaque white one 1, and white at half alpha 0.5 + 0.25 = 0.75. Clear areas of
                // two symbols therefore count as equal whatever colour they hold.
                grey[y * size + x] = (0.299f * c.r + 0.587f * c.g + 0.114f * c.b) * c.a + 0.5f * (1 - c.a);
            }
        return grey;
    }

    // The smallest mark a player meets is on a tray tile of a 400 x 700 window: 12 pixels.
    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(22)]
    public void Every_two_symbols_look_different_in_grey_even_at_the_smallest_size(int size)
    {
        var all = Enumerable.Range(0, TileMarks.Count).Select(s => Grey(s, size)).ToArray();
        var least = (difference: float.MaxValue, a: 0, b: 0);
        // Starting b at a + 1 takes each pair once and never compares a symbol with itself.
        for (var a = 0; a < all.Length; a++)
            for (var b = a + 1; b < all.Length; b++)
            {
                // The share of the square's pixels that differ clearly (by a tenth of the grey scale).
                var differ = all[a].Zip(all[b]).Count(p => MathF.Abs(p.First - p.Second) > 0.1f) / (float)(size * size);
                if (differ < least.difference) least = (differ, a, b);
            }
        // Only the closest pair needs checking. At 12 px the square has 144 pixels and 0.08 of
        // them is 11.52, so at least 12 must differ; at 22 px it is 39 of 484.
        Assert.True(least.difference >= 0.08f, TileMarks.NAMES[least.a] + " and " + TileMarks.NAMES[least.b] + " differ in only " + (least.difference * 100).ToString("0") + " % of their pixels at " + size + " px");
    }

    [Fact]
    public void A_mark_is_made_at_its_size_on_screen_and_set_on_whole_pixels_in_the_tray_and_on_the_board()
    {
        OpenExample(true);
        var piece = bed.Piece(0);
        var camera = bed.camera;
        (float size, Vector2 corner) Drawn(Tile tile)
        {
            var mark = tile.mark!;
            var rect = camera.WorldToScreenRect(mark.transform.worldRect);
            return (mark.sprite!.width, new Vector2(rect.X, rect.Y));
        }
        // Measured before the drag, because the same tile is measured again once it lies on the
        // board.
        var (inTray, trayCorner) = Drawn(piece.tileCenter);
        bed.DragOnto(piece, piece.center);
        bed.host.Step();
        var (onBoard, boardCorner) = Drawn(piece.tileCenter);
        // A board mark must be about twice as wide as a tray mark, with 2 px left for rounding: a
        // tray mark of 12 px asks for more than 22.
        Assert.True(onBoard > 2 * inTray - 2, "a tray mark of " + inTray + " px, a board mark of " + onBoard + " px");
        foreach (var corner in new[] { trayCorner, boardCorner })
            Assert.True(MathF.Abs(corner.X - MathF.Round(corner.X)) < 0.01f && MathF.Abs(corner.Y - MathF.Round(corner.Y)) < 0.01f, "a mark at " + corner);
        var rect = camera.WorldToScreenRect(piece.tileCenter.mark!.transform.worldRect);
        // The sprite's own width equals its width on screen, so one texel falls on one pixel and
        // nothing is rescaled, which would blur the symbol.
        Assert.Equal(onBoard, rect.Width, 0.01f);
    }

    [Fact]
    public void The_marks_fade_with_their_tiles_when_the_level_is_finished_and_come_back_with_a_replay()
    {
        OpenExample(true);
        bed.DragOnto(bed.Piece(0), bed.Piece(0).center);
        bed.DragOnto(bed.Piece(1), bed.Piece(1).center);
        bed.host.Run(1.5f);
        // Only the two pieces dragged above are checked for the fade; after the replay the check
        // covers every piece.
        Assert.All(bed.region.pieces.Take(2).SelectMany(p => p.tiles), t => Assert.Equal(0f, t.mark!.fadeAlpha, 0.01f));
        MainController.instance!.Replay();
        bed.Settle();
        Assert.All(bed.region.pieces.SelectMany(p => p.tiles), t => Assert.Equal(1f, t.mark!.fadeAlpha, 0.01f));
    }

    [Fact]
    public void A_hint_shows_the_symbol_of_the_piece_it_is_for()
    {
        OpenExample(true);
        MainController.instance!.ShowHint();
        var hint = Assert.Single(bed.region.hintPieces);
        // The hint's id goes in without a remainder, as SymbolOf itself wraps past the last
        // colour.
        Assert.All(hint.tiles, t => Assert.Equal(TileMarks.SymbolOf(hint.id), t.mark!.GetComponent<TileMark>()!.symbol));
    }
}
