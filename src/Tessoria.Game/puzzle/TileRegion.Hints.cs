using System.Numerics;
using Tessoria.Engine.Tweening;
using Tessoria.Game.Progress;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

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
        var next = board?.NextHint(id => IsHinted(pieces[id]));
        return next != null && Show(pieces[next.Value.piece], pieces[next.Value.place]);
    }

    /// <summary>
    /// Shows where the piece belongs: its own listed place when no piece of its shape fills it, else the first
    /// free listed place of an identical piece. False when every such place is filled.
    /// </summary>
    public bool ShowHint(Piece piece)
    {
        var place = RulesFor(piece)?.HintPlaceFor(piece.id) ?? -1;
        return place >= 0 && Show(piece, pieces[place]);
    }

    /// <summary>The pieces of the sample's shape, the sample first: those whose shape moved onto the sample's anchor covers its listed cells in order.</summary>
    public List<Piece> FindSamePieces(Piece sample) =>
        RulesFor(sample)?.SameShape(sample.id).Select(id => pieces[id]).ToList() ?? new List<Piece> { sample };

    /// <summary>Equal length and equal cells at every index.</summary>
    public static bool Compare2List(IReadOnlyList<Vector2> list1, IReadOnlyList<Vector2> list2) => PieceShapes.SameCells(list1, list2);

    /// <summary>Stamps a copy of the place's piece, in the colour of the piece the hint is for, onto its listed cells.</summary>
    private bool Show(Piece piece, Piece place)
    {
        var hint = CreatePiece(place.defaultPositions, Registry().hintPiecesTransform);
        // A hint is a guide only: it must not take the pointer from the pieces beneath it.
        foreach (var tile in hint.tiles) tile.image.raycastTarget = false;
        // With reduced motion the hint is there at once, without the stamp from seven times its size.
        var stamp = !AccessSettings.ReducedMotion;
        hint.transform.localScale = stamp ? HINT_START_SCALE : 1f;
        hint.transform.localPosition = GetLocalPosition(place.center);
        hint.id = piece.id;
        hint.Paint();
        if (stamp) Tween.Scale(hint.transform, 1f, HINT_STAMP_TIME);
        hintPieces.Add(hint);
        return true;
    }

    private bool IsHinted(Piece piece)
    {
        foreach (var hint in hintPieces)
            if (hint.id == piece.id) return true;
        return false;
    }
}
