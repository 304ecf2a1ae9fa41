using Tessoria.Puzzle;
using Tessoria.Puzzle.Rating;

namespace Tessoria.Tests.Levels;

public sealed class DifficultyRatingTests
{
    private static LevelData Level(string positions, string pieces) => new GameLevel { positions = positions, pieces = pieces }.Parse("fixture");

    // Each fixture is a column of cells (0,0) upwards, so a piece's placements are easy to list by hand.
    public static TheoryData<string, string, string, int, int, int> Fixtures() => new()
    {
        {
            // Two dominoes on four cells: (0,0) only takes a domino at 0-1, then (0,2) only one at 2-3.
            "nothing to guess", "0,0|0,1|0,2|0,3|", "0,0-0,1-0,0|0,2-0,3-2,0|", 0, 0, 2
        },
        {
            // A single and a domino on three cells: every cell has two or more options, so the player
            // guesses at (0,0), tries the single first (the first piece), and the domino is then forced.
            "one right guess", "0,0|0,1|0,2|", "0,0-0,0|0,1-0,2-2,0|", 1, 0, 1
        },
        {
            // A decoy single and two dominoes on four cells. At (0,0) the single goes first: the domino
            // at 1-2 is forced and (0,3) is a dead end. Then the domino at 0-1; at (0,2) the single is
            // tried again and strands (0,3); the second domino at 2-3 finishes the board.
            "two dead ends", "0,0|0,1|0,2|0,3|", "0,0-9,0-r|0,0-0,1-0,0|0,2-0,3-3,0|", 4, 2, 1
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void The_player_model_counts_forced_moves_guesses_and_dead_ends(string name, string positions, string pieces, int guesses, int deadEnds, int forced)
    {
        var rating = DifficultyRating.Rate(Level(positions, pieces));
        Assert.True(rating.solved, name);
        Assert.False(rating.cutShort, name);
        Assert.Equal((guesses, deadEnds, forced), (rating.guesses, rating.deadEnds, rating.forcedMoves));
        Assert.Equal(guesses + deadEnds, rating.score);
    }

    [Fact]
    public void Identical_pieces_are_one_choice_so_swapping_them_is_no_guess()
    {
        // Three cells in a column and three single tiles: every cell has one option, the single shape.
        var rating = DifficultyRating.Rate(Level("0,0|0,1|0,2|", "0,0-0,0|0,1-2,0|0,2-4,0|"));
        Assert.Equal((0, 0, 3, true), (rating.guesses, rating.deadEnds, rating.forcedMoves, rating.solved));
    }

    [Fact]
    public void A_level_with_no_solution_ends_in_a_dead_end_and_is_not_solved()
    {
        // A domino cannot cover three cells, and it is the only piece.
        var rating = DifficultyRating.Rate(Level("0,0|0,1|0,2|", "0,0-0,1-0,0|"));
        Assert.False(rating.solved);
        Assert.True(rating.deadEnds >= 1);
    }

    public static TheoryData<double[], double[], double> Correlations() => new()
    {
        { new double[] { 1, 2, 3, 4 }, new double[] { 10, 20, 30, 40 }, 1.0 },
        { new double[] { 1, 2, 3, 4 }, new double[] { 4, 3, 2, 1 }, -1.0 },
        { new double[] { 1, 2, 3, 4 }, new double[] { 5, 5, 5, 5 }, 0.0 },
        // Ties share their mean rank: ranks of y are 1.5, 1.5, 3, 4.
        { new double[] { 1, 2, 3, 4 }, new double[] { 0, 0, 1, 7 }, 0.9486832980505138 },
        { new double[] { 1, 2, 3, 4, 5 }, new double[] { 2, 1, 4, 3, 5 }, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Correlations))]
    public void Rank_correlation_handles_ties_and_falling_series(double[] x, double[] y, double rho)
    {
        Assert.Equal(rho, RankCorrelation.Spearman(x, y), 9);
    }
}
