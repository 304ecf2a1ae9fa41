using Tessoria.Puzzle;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Tests.Levels;

public sealed class SolverTests
{
    // Vertical pieces in column 0: a column board is filled by any order of the pieces along it, so
    // the counts below are orderings of the pieces' lengths, with identical pieces not told apart.
    private static string Column(int rows) => string.Join("|", Enumerable.Range(0, rows).Select(r => "0," + r));

    private static string Bar(int from, int length, int trayColumn, bool extra = false) =>
        string.Join("-", Enumerable.Range(from, length).Select(r => "0," + r)) + "-" + trayColumn + ",0" + (extra ? "-r" : "");

    public static IEnumerable<object[]> Fixtures()
    {
        // The worked example: the decoy (two tiles) cannot join a three-tile piece to fill six cells.
        yield return new object[] { "worked example", "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|", 1 };
        // Two identical dominoes fill four cells one way: swapping them is the same board.
        yield return new object[] { "two identical dominoes", Column(4), Bar(0, 2, 0) + "|" + Bar(2, 2, 3), 1 };
        yield return new object[] { "three identical dominoes", Column(6), Bar(0, 2, 0) + "|" + Bar(2, 2, 3) + "|" + Bar(4, 2, 6), 1 };
        // A domino and a single tile fill three cells in two mirrored ways.
        yield return new object[] { "domino and single, mirrored", Column(3), Bar(0, 2, 0) + "|" + Bar(2, 1, 3), 2 };
        // Two identical dominoes and a single: the single at row 0, 2 or 4, so 3 (not 3! = 6).
        yield return new object[] { "identical dominoes, three real ways", Column(5), Bar(0, 2, 0) + "|" + Bar(2, 2, 3) + "|" + Bar(4, 1, 6), 3 };
        // Lengths 1, 2, 3 in any order (6 ways); the decoy of 4 can replace the 1 and the 3 next to the 2 (2 more ways).
        yield return new object[] { "decoy replacing two pieces", Column(6), Bar(0, 1, 0) + "|" + Bar(1, 2, 2) + "|" + Bar(3, 3, 4) + "|" + Bar(0, 4, 6, true), 8 };
        yield return new object[] { "same without the decoy", Column(6), Bar(0, 1, 0) + "|" + Bar(1, 2, 2) + "|" + Bar(3, 3, 4), 6 };
        // On the worked example's six cells two identical zigzag decoys fill the board as well as the two real pieces.
        yield return new object[] { "identical decoys replacing both pieces", "0,0|0,1|1,0|1,1|2,0|2,1", "0,0-0,1-1,0-0,0|1,1-2,0-2,1-3,0|0,0-1,0-2,0-6,0-r|0,1-1,1-2,1-9,0-r", 2 };
        // A stone between two single tiles: a decoy domino over the stone would give two more ways if stones counted as cells.
        yield return new object[] { "stones are never covered", "0,0|0,1,0|0,2", Bar(0, 1, 0) + "|" + "0,2-2,0|" + Bar(0, 2, 4, true), 1 };
        // More tiles than cells and no subset that fits exactly.
        yield return new object[] { "no way to fill", Column(3), Bar(0, 2, 0) + "|" + Bar(0, 2, 3), 0 };
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Counts_the_distinct_ways_to_fill_the_board(string name, string positions, string pieces, int expected)
    {
        var level = new GameLevel { positions = positions, pieces = pieces }.Parse(name);
        var result = ExactCoverSolver.Count(level, 100);
        Assert.Equal(expected, result.solutions);
        Assert.False(result.reachedLimit);
        Assert.True(result.nodes >= expected);
        Assert.Equal(expected, new BacktrackingSolver(new PlacementTable(level)).Count(100).solutions);
    }

    [Fact]
    public void Counting_stops_at_the_limit()
    {
        var level = new GameLevel { positions = Column(6), pieces = Bar(0, 1, 0) + "|" + Bar(1, 2, 2) + "|" + Bar(3, 3, 4) }.Parse("limit");
        var capped = ExactCoverSolver.Count(level, 2);
        Assert.Equal(2, capped.solutions);
        Assert.True(capped.reachedLimit);
        Assert.True(capped.nodes < ExactCoverSolver.Count(level, 100).nodes);
    }

    [Fact]
    public void A_forced_board_takes_one_node_per_piece()
    {
        // Each end cell of the column has a single candidate, so the search never branches.
        var level = new GameLevel { positions = Column(4), pieces = Bar(0, 2, 0) + "|" + Bar(2, 2, 3) }.Parse("forced");
        Assert.Equal(new SolveResult(1, 2, false), ExactCoverSolver.Count(level, 10));
    }

    [Theory]
    // Same offsets, anchors in columns of the same parity: the same shape.
    [InlineData("0,0-1,0-0,0", "2,3-3,3-0,0", true)]
    // Same offsets, anchors in columns of different parity: an up-right and a down-right domino.
    [InlineData("0,0-1,0-0,0", "1,3-2,3-0,0", false)]
    // Different offsets that are the same shape once the interlock is taken into account.
    [InlineData("0,0-1,0-0,0", "1,3-2,4-0,0", true)]
    [InlineData("0,0-0,1-0,0", "5,2-5,3-0,0", true)]
    [InlineData("0,0-0,1-0,0", "5,2-5,3-5,4-0,0", false)]
    public void Pieces_are_grouped_by_the_games_same_shape_rule(string a, string b, bool same)
    {
        var level = new GameLevel { positions = "", pieces = a + "|" + b }.Parse("shapes");
        Assert.Equal(same, PieceShapes.IsSame(level.pieces[0], level.pieces[1]));
        Assert.Equal(same, PieceShapes.IsSame(level.pieces[1], level.pieces[0]));
    }
}
