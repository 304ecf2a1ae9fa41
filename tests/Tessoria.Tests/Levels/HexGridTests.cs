/*
 * Checks the geometry of a grid of flat-topped hexagons, where odd columns sit half a cell higher
 * than even ones. Because of that half step, a row offset means something different in odd and
 * even columns, and most tests here guard the correction for it: when a shape is moved, when
 * neighbours are listed and when cells are mirrored. GetLocalPosition turns a cell into its
 * centre; its values are fixed by the first test, and the others use it as the measure for the
 * remaining methods.
 */
using System.Numerics;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Levels;

public sealed class HexGridTests
{
    [Theory]
    [InlineData(0, 0, 42f, 36.372f)]
    [InlineData(1, 0, 105f, 72.744f)]
    [InlineData(2, 0, 168f, 36.372f)]
    [InlineData(0, 1, 42f, 109.116f)]
    [InlineData(1, 1, 105f, 145.488f)]
    [InlineData(2, 1, 168f, 109.116f)]
    [InlineData(3, 0, 231f, 72.744f)]
    public void Cell_centres_follow_the_interlocked_columns(int col, int row, float x, float y)
    {
        // Columns are 63 apart and rows 72.744, with odd columns raised by 36.372. Cell 1,1 gives
        // x = 42 + 63 = 105 and y = 36.372 + 72.744 + 36.372 = 145.488.
        var p = HexGrid.GetLocalPosition(col, row);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, p.Z);
    }

    [Theory]
    [InlineData(2.9f, 1.9f, 2, 1)]
    [InlineData(0.99f, 0.5f, 0, 0)]
    [InlineData(3f, 4f, 3, 4)]
    public void A_float_cell_is_truncated_toward_zero(float x, float y, int col, int row)
    {
        // Rounding would turn 2.9,1.9 into cell 3,2; the expected cell is 2,1.
        Assert.Equal(HexGrid.GetLocalPosition(col, row), HexGrid.GetLocalPosition(new Vector2(x, y)));
    }

    /// <summary>
    /// Offsets are relative to the first tile and hold for the column parity it was drawn in. When
    /// the anchor's column has the other parity, tiles an odd number of columns away need a row
    /// correction of one.
    /// </summary>
    public static IEnumerable<object[]> Translations()
    {
        // offsets, first tile column, anchor, expected cells
        var piece1 = new[] { V(0, 0), V(1, -1), V(1, 0) };
        var piece0 = new[] { V(0, 0), V(0, 1), V(1, 0) };
        // From odd column 1 to even column 4: plain addition gives 5,1 and 5,2, and both drop one
        // row to 5,0 and 5,1.
        yield return new object[] { piece1, 1f, V(4, 2), new[] { V(4, 2), V(5, 0), V(5, 1) } };
        yield return new object[] { piece1, 1f, V(3, 2), new[] { V(3, 2), V(4, 1), V(4, 2) } };
        yield return new object[] { piece1, 1f, V(1, 1), new[] { V(1, 1), V(2, 0), V(2, 1) } };
        // From even column 0 to odd column 1 the correction goes up: 2,1 becomes 2,2.
        yield return new object[] { piece0, 0f, V(1, 1), new[] { V(1, 1), V(1, 2), V(2, 2) } };
        yield return new object[] { piece0, 0f, V(0, 0), new[] { V(0, 0), V(0, 1), V(1, 0) } };
        // moving left by an odd count from an odd column onto an even one
        yield return new object[] { piece0, 3f, V(2, 5), new[] { V(2, 5), V(2, 6), V(3, 4) } };
        yield return new object[] { piece0, 3f, V(0, 5), new[] { V(0, 5), V(0, 6), V(1, 4) } };
        yield return new object[] { new[] { V(0, 0) }, 2f, V(7, 3), new[] { V(7, 3) } };
        yield return new object[] { new[] { V(0, 0) }, 2f, V(0, 0), new[] { V(0, 0) } };
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Translating_a_shape_keeps_it_rigid(Vector2[] offsets, float firstColumn, Vector2 anchor, Vector2[] expected)
    {
        Assert.Equal(expected, HexGrid.GetMatchPositions(offsets, firstColumn, anchor));
        // The stale cell shows that this overload empties the list before filling it, so a caller
        // can reuse one list.
        var into = new List<Vector2> { V(99, 99) };
        HexGrid.GetMatchPositions(offsets, firstColumn, anchor, into);
        Assert.Equal(expected, into);
        // Rigid: the centre-to-centre vectors between tiles are the same wherever the shape lands.
        var origin = HexGrid.GetMatchPositions(offsets, firstColumn, new Vector2(firstColumn, 4));
        // Tile 0 is the anchor itself, so comparing starts at tile 1. Comparing centres, not cell
        // numbers, catches a bent shape even if the expected cells were written down wrongly.
        for (int i = 1; i < expected.Length; i++)
        {
            var a = HexGrid.GetLocalPosition(expected[i]) - HexGrid.GetLocalPosition(expected[0]);
            var b = HexGrid.GetLocalPosition(origin[i]) - HexGrid.GetLocalPosition(origin[0]);
            Assert.Equal(a.X, b.X, 3);
            Assert.Equal(a.Y, b.Y, 3);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 7)]
    public void Neighbours_are_the_six_cells_one_pitch_away(int col, int row)
    {
        var centre = HexGrid.GetLocalPosition(col, row);
        var found = HexGrid.Neighbours(V(col, row));
        // Cell 0,0 must have six as well, so neighbours in negative columns and rows are included;
        // keeping to the board is left to the caller.
        Assert.Equal(6, found.Distinct().Count());
        foreach (var n in found)
        {
            // Centres of touching hexagons are one flat-to-flat height apart.
            var delta = HexGrid.GetLocalPosition(n) - centre;
            Assert.Equal(HexGrid.HEIGHT, delta.Length(), 0.01f);
            Assert.True(HexGrid.AreNeighbours(V(col, row), n));
        }
        // A cell is not its own neighbour, and cells two rows or two columns away do not touch.
        Assert.False(HexGrid.AreNeighbours(V(col, row), V(col, row)));
        Assert.False(HexGrid.AreNeighbours(V(col, row), V(col, row + 2)));
        Assert.False(HexGrid.AreNeighbours(V(col, row), V(col + 2, row)));
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 3)]
    [InlineData(4, 2)]
    [InlineData(4, 7)]
    public void Mirrors_reflect_cell_centres(int axisColumn, int rowSum)
    {
        float axisX = HexGrid.GetLocalPosition(axisColumn, 0).X;
        float? lineY = null;
        for (int col = 0; col < 10; col++)
        {
            for (int row = 0; row < 8; row++)
            {
                var cell = V(col, row);
                var p = HexGrid.GetLocalPosition(cell);
                var lr = HexGrid.GetLocalPosition(HexGrid.MirrorLeftRight(cell, axisColumn));
                // Images may leave the board: with axis column 4, column 9 lands on column -1.
                // Parity must therefore work for negative columns too, or the height would be off
                // by half a cell.
                Assert.Equal(2 * axisX - p.X, lr.X, 3);
                Assert.Equal(p.Y, lr.Y, 3);
                // Every cell and its top-bottom image are the same distance from one horizontal line.
                var tb = HexGrid.GetLocalPosition(HexGrid.MirrorTopBottom(cell, rowSum));
                Assert.Equal(p.X, tb.X, 3);
                // The first cell fixes the line and all later ones must agree. For that, a row and
                // its image must add up to one less in odd columns than in even ones, to make up
                // for their half-cell rise.
                lineY ??= (p.Y + tb.Y) / 2;
                Assert.Equal(lineY.Value, (p.Y + tb.Y) / 2, 2);
                Assert.Equal(cell, HexGrid.MirrorTopBottom(HexGrid.MirrorTopBottom(cell, rowSum), rowSum));
            }
        }
    }

    [Fact]
    public void Framing_adds_one_tile_with_equal_margins()
    {
        Assert.Equal(Vector2.Zero, HexGrid.FrameSize(Array.Empty<Vector2>()));
        var single = HexGrid.FrameSize(new[] { V(0, 0) });
        Assert.Equal(HexGrid.WIDTH, single.X, 3);
        Assert.Equal(HexGrid.HEIGHT, single.Y, 3);
        // Moving the cells away from column 0 and row 0 widens the frame by twice the move: equal margins.
        var moved = HexGrid.FrameSize(new[] { V(2, 1), V(4, 1) });
        // The centres lie at x = 168 and 294. The left margin of 168 is repeated on the right of
        // the span of 2 * 63, and the last two terms adjust for the tile's own width.
        Assert.Equal(2 * 168f + 2 * 63f + HexGrid.WIDTH - 2 * HexGrid.EDGE_SIZE, moved.X, 3);
        Assert.Equal(2 * 109.116f, moved.Y, 3);
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
