using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>The same-shape rule that hints and the solver share.</summary>
public static class PieceShapes
{
    /// <summary>
    /// Whether <paramref name="other"/> moved onto the sample's anchor covers the sample's cells tile by
    /// tile. Equal offset lists alone are not enough, because the same offsets describe a different shape
    /// when the anchors' columns differ in parity.
    /// </summary>
    public static bool IsSame(PieceData sample, PieceData other) =>
        SameCells(HexGrid.GetMatchPositions(other.tilePositions, other.center.X, sample.center), sample.tiles);

    /// <summary>The ids of the pieces of the sample's shape, the sample first, then the others in id order.</summary>
    public static List<int> FindSame(IReadOnlyList<PieceData> pieces, int sample)
    {
        var list = new List<int> { sample };
        for (var i = 0; i < pieces.Count; i++)
            if (i != sample && IsSame(pieces[sample], pieces[i])) list.Add(i);
        return list;
    }

    /// <summary>Equal length and equal cells at every index.</summary>
    public static bool SameCells(IReadOnlyList<Vector2> list1, IReadOnlyList<Vector2> list2)
    {
        if (list1.Count != list2.Count) return false;
        for (var i = 0; i < list1.Count; i++)
            if (list1[i] != list2[i]) return false;
        return true;
    }
}
