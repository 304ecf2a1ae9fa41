using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>Column-by-column order of cells (ascending column, then ascending row), the order pieces list their tiles in.</summary>
public sealed class CellOrder : IComparer<Vector2>
{
    public static readonly CellOrder instance = new();

    public int Compare(Vector2 a, Vector2 b)
    {
        int c = a.X.CompareTo(b.X);
        return c != 0 ? c : a.Y.CompareTo(b.Y);
    }

    public static List<Vector2> Sorted(IEnumerable<Vector2> cells)
    {
        var list = cells.ToList();
        list.Sort(instance);
        return list;
    }
}
