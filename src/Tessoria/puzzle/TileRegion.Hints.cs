using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

public sealed partial class TileRegion
{
    /// <summary>A hint piece lands from this many times its size, a stamp pressed onto the board.</summary>
    public const float HINT_START_SCALE = 7f;

    public const float HINT_STAMP_TIME = 0.3f;

    /// <summary>
    /// Shows one hint if any can be shown: first for a piece lying at a wrong place on the board, then for a
    /// piece in the tray. Decoys, hinted pieces and pieces in motion are passed over.
    /// </summary>
    public bool ShowHint()
    {
        foreach (var piece in pieces)
        {
            if (IsHinted(piece) || piece.isExtra || piece.status != Piece.Status.OnBoard || piece.boardPositions.Count == 0) continue;
            var same = FindSamePieces(piece);
            var placed = piece.boardPositions[0];
            var correct = false;
            foreach (var other in same)
                if (other.center == placed) { correct = true; break; }
            if (correct) continue;
            if (ShowHint(piece)) return true;
        }
        foreach (var piece in pieces)
        {
            if (IsHinted(piece) || piece.isExtra || piece.status != Piece.Status.OnBottom) continue;
            if (ShowHint(piece)) return true;
        }
        return false;
    }

    /// <summary>
    /// Shows where the piece belongs: its own listed place when no piece of its shape fills it, else the first
    /// free listed place of an identical piece. False when every such place is filled.
    /// </summary>
    public bool ShowHint(Piece piece)
    {
        var same = FindSamePieces(piece);
        foreach (var place in same)
        {
            if (place.isExtra) continue;
            var filled = false;
            foreach (var other in same)
                if (other.status == Piece.Status.OnBoard && other.boardPositions.Count > 0 && other.boardPositions[0] == place.center) { filled = true; break; }
            if (filled) continue;
            var hint = CreatePiece(place.defaultPositions, Registry().hintPiecesTransform);
            // A hint is a guide only: it must not take the pointer from the pieces beneath it.
            foreach (var tile in hint.tiles) tile.image.raycastTarget = false;
            hint.transform.localScale = HINT_START_SCALE;
            hint.transform.localPosition = GetLocalPosition(place.center);
            hint.id = piece.id;
            hint.Paint();
            Tween.Scale(hint.transform, 1f, HINT_STAMP_TIME);
            hintPieces.Add(hint);
            return true;
        }
        return false;
    }

    /// <summary>The pieces of the sample's shape, the sample first: those whose shape moved onto the sample's anchor covers its listed cells in order.</summary>
    public List<Piece> FindSamePieces(Piece sample)
    {
        var list = new List<Piece> { sample };
        foreach (var other in pieces)
        {
            if (other == sample) continue;
            if (Compare2List(GetMatchPositions(other, sample.center), sample.defaultPositions)) list.Add(other);
        }
        return list;
    }

    /// <summary>Equal length and equal cells at every index.</summary>
    public static bool Compare2List(IReadOnlyList<Vector2> list1, IReadOnlyList<Vector2> list2)
    {
        if (list1.Count != list2.Count) return false;
        for (var i = 0; i < list1.Count; i++)
            if (list1[i] != list2[i]) return false;
        return true;
    }

    private bool IsHinted(Piece piece)
    {
        foreach (var hint in hintPieces)
            if (hint.id == piece.id) return true;
        return false;
    }
}
