namespace Tessoria.Game.Puzzle;

/// <summary>Orders tiles by column + row of the board cell under them: smaller first, equal keys equal.</summary>
public sealed class TileComparer : IComparer<Tile>
{
    public static readonly TileComparer instance = new();

    public static float Key(Tile tile) => tile.boardPosition.X + tile.boardPosition.Y;

    public int Compare(Tile? x, Tile? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        return Key(x).CompareTo(Key(y));
    }
}
