using Tessoria.Puzzle.Rating;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// What one level should be like. The sizes climb linearly from a world's first level to its last, and
/// each world starts above where the previous one began. <paramref name="rating"/> is the difficulty
/// rating (<see cref="DifficultyRating"/>) the generator steers towards; it climbs within each world too.
/// <paramref name="parity"/> is the parity of the puzzle's identity the level must have
/// (<see cref="PuzzleIdentity"/>), 0 or 1: neighbouring levels get different parities, so they can never be
/// the same puzzle.
/// </summary>
public sealed record LevelTargets(
    int world,
    int level,
    string name,
    int rating,
    int parity,
    int cells,
    int pieces,
    int stones,
    int decoys,
    int maxSolutions,
    int minPieceSize,
    int maxPieceSize,
    int symmetricPercent)
{
    public static LevelTargets For(int world, int level)
    {
        if (world < 1 || world > LevelLimits.MAX_WORLD) throw new ArgumentOutOfRangeException(nameof(world), world, "worlds are 1 to " + LevelLimits.MAX_WORLD);
        if (level < 1 || level > Const.MAX_LEVEL) throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to " + Const.MAX_LEVEL);
        double t = (level - 1) / (double)(Const.MAX_LEVEL - 1);
        bool late = level > Const.MAX_LEVEL / 2;
        int cells, pieces, stones, decoys, maxSolutions;
        switch (world)
        {
            case 1:
                cells = Lerp(6, 20, t);
                pieces = Lerp(2, 5, t);
                stones = 0;
                decoys = 0;
                maxSolutions = Lerp(6, 2, t);
                break;
            case 2:
                cells = Lerp(16, 30, t);
                pieces = Lerp(4, 7, t);
                stones = late ? Lerp(1, 2, (t - 0.5) * 2) : 0;
                decoys = 0;
                maxSolutions = Lerp(3, 1, t);
                break;
            case 3:
                cells = Lerp(24, 40, t);
                pieces = Lerp(6, 9, t);
                stones = Lerp(1, 3, t);
                decoys = late ? 1 : 0;
                maxSolutions = 1;
                break;
            default:
                cells = Lerp(32, 55, t);
                pieces = Lerp(8, 12, t);
                stones = Lerp(2, 4, t);
                decoys = late ? 2 : 1;
                maxSolutions = 1;
                break;
        }
        return Make(world, level, LevelPath.Name(world, level), Rating(world, t), level % 2, cells, pieces, stones, decoys, maxSolutions);
    }

    /// <summary>
    /// The rating a level steers towards: each world climbs from where the one before reached its middle
    /// to well past the next world's start, so the medians rise from world to world and the first levels
    /// of a world are gentler than the last ones of the world before.
    /// </summary>
    public static int Rating(int world, double t) => world switch
    {
        1 => Curve(0, 8, t),
        2 => Curve(2, 16, t),
        3 => Curve(5, 40, t),
        _ => Curve(12, 120, t),
    };

    /// <summary>The targets with the piece sizes worked out from the cells and pieces.</summary>
    public static LevelTargets Make(int world, int level, string name, int rating, int parity, int cells, int pieces, int stones, int decoys, int maxSolutions)
    {
        double average = cells / (double)pieces;
        int maxSize = Math.Max(3, (int)Math.Round(average * 1.6));
        return new LevelTargets(world, level, name, rating, parity, cells, pieces, stones, decoys, maxSolutions, 2, maxSize, 40);
    }

    // Ratings grow roughly geometrically (a guess more is a lot at first and little at the end), so the
    // curve runs linearly from `from` to `to` in the square root of the rating.
    private static int Curve(int from, int to, double t)
    {
        double a = Math.Sqrt(from), b = Math.Sqrt(to);
        double r = a + (b - a) * Math.Clamp(t, 0, 1);
        return (int)Math.Round(r * r, MidpointRounding.AwayFromZero);
    }

    public static int Lerp(int from, int to, double t) => (int)Math.Round(from + (to - from) * Math.Clamp(t, 0, 1), MidpointRounding.AwayFromZero);
}
