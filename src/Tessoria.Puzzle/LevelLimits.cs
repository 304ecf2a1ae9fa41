namespace Tessoria.Puzzle;

/// <summary>What every shipped level must stay within: the screen's room for the board and the tray, and the piece colours.</summary>
public static class LevelLimits
{
    public const int MAX_WORLD = 4;

    /// <summary>
    /// Most entries (cells and stones together) a positions text may hold. Level files are small by design:
    /// the largest board the screen frames has about 90 cells, so a text beyond this is refused as malformed
    /// before anything is built from it.
    /// </summary>
    public const int MAX_BOARD_ENTRIES = 256;

    /// <summary>Most pieces, decoys included, a pieces text may hold before it is refused as malformed.</summary>
    public const int MAX_PIECE_ENTRIES = 64;

    /// <summary>Most tiles one piece may list: no more than a board can hold.</summary>
    public const int MAX_PIECE_TILES = MAX_BOARD_ENTRIES;

    /// <summary>A level has at most one piece, decoys included, for each of the game's piece colours.</summary>
    public const int MAX_PIECES = 16;

    /// <summary>Tray grid the footprints must stay in: columns 0..16, rows 0..7.</summary>
    public const int TRAY_COLUMNS = 17;
    public const int TRAY_ROWS = 8;

    /// <summary>Board rectangle limit at scale 1, in layout units.</summary>
    public const float BOARD_MAX_WIDTH = 680f;
    public const float BOARD_MAX_HEIGHT = 620f;

    /// <summary>Tray rectangle limit at tray scale, in layout units.</summary>
    public const float TRAY_MAX_WIDTH = 700f;
    public const float TRAY_MAX_HEIGHT = 330f;

    /// <summary>Master and Expert levels must have exactly one solution; earlier worlds may have a few.</summary>
    public static bool NeedsUniqueSolution(int world) => world >= 3;
}
