namespace Tessoria.Puzzle;

/// <summary>The game's fixed numbers: the tray scale, the levels per world and the world names.</summary>
public static class Const
{
    /// <summary>Scale of everything shown in the tray, relative to the board.</summary>
    public const float SCALED_TILE = 0.45f;

    /// <summary>Levels in every world, numbered from 1.</summary>
    public const int MAX_LEVEL = 60;

    /// <summary>Display names of worlds 1 to 4.</summary>
    public static readonly string[] WORLD_NAME = { "Beginner", "Advanced", "Master", "Expert" };
}
