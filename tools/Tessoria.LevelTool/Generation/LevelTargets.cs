namespace Tessoria.LevelTool;

/// <summary>
/// What one level should be like. The figures climb linearly from a world's first level to its last,
/// and each world starts above where the previous one began.
/// </summary>
public sealed record LevelTargets(
    int world,
    int level,
    int cells,
    int pieces,
    int stones,
    int decoys,
    int maxSolutions,
    int minPieceSize,
    int maxPieceSize,
    int symmetricPercent)
{
    /// <summary>
    /// Rows the generator tries first: the level maker's tray grid is 17 × 7, and a tray within it can
    /// be rearranged there cell for cell. Only trays that do not fit get the eighth row.
    /// </summary>
    public const int MAKER_TRAY_ROWS = 7;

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
        double average = cells / (double)pieces;
        int maxSize = Math.Max(3, (int)Math.Round(average * 1.6));
        return new LevelTargets(world, level, cells, pieces, stones, decoys, maxSolutions, 2, maxSize, 40);
    }

    private static int Lerp(int from, int to, double t) => (int)Math.Round(from + (to - from) * Math.Clamp(t, 0, 1), MidpointRounding.AwayFromZero);
}
