namespace Tessoria.Puzzle.Rating;

/// <summary>
/// How one world's levels feel as a series: how many need no guess, the median guesses and rating, and
/// how well the rating (and the dead ends alone) climb with the level number.
/// </summary>
public sealed record WorldDifficulty(int levels, int noGuess, double medianGuesses, double medianScore, int maxScore, double scoreClimb, double deadEndClimb)
{
    /// <summary>The summary of levels given in level order (the first is level 1).</summary>
    public static WorldDifficulty Of(IReadOnlyList<Difficulty> inOrder)
    {
        var number = Enumerable.Range(1, inOrder.Count).Select(i => (double)i).ToList();
        return new WorldDifficulty(
            inOrder.Count,
            inOrder.Count(d => d.guesses == 0),
            Median(inOrder.Select(d => d.guesses)),
            Median(inOrder.Select(d => d.score)),
            inOrder.Count == 0 ? 0 : inOrder.Max(d => d.score),
            RankCorrelation.Spearman(number, inOrder.Select(d => (double)d.score).ToList()),
            RankCorrelation.Spearman(number, inOrder.Select(d => (double)d.deadEnds).ToList()));
    }

    public static double Median(IEnumerable<int> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return 0;
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
