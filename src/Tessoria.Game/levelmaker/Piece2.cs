using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game.Puzzle;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// A piece of the level maker's tray. The designer drags it across the tray grid: it follows the pointer
/// at tray size, snaps to the grid where its whole shape lies on tray cells, and glides back to where it
/// was picked up otherwise. Its colours repeat when there are more pieces than sprites.
/// </summary>
public sealed class Piece2 : PieceBase
{
    public Piece.Status status = Piece.Status.OnBottom;

    /// <summary>The tray grid cells under the tiles where the piece was last put down, in tile order.</summary>
    public List<Vector2> boardPositions = new();

    protected override void Own(Tile tile) => tile.piece2 = this;

    public override void OnPointerDown(PointerEventData e)
    {
        if (status != Piece.Status.OnBottom || !MonoUtils.instance.IsAlive()) return;
        if (MakeLevelController.instance.IsAlive() && !MakeLevelController.instance!.CanDrag()) return;
        Grab(e);
        transform.SetParent(MonoUtils.instance!.dragRegion, true);
        status = Piece.Status.Dragging;
        matches.Clear();
    }

    public override void OnDrag(PointerEventData e)
    {
        if (status != Piece.Status.Dragging) return;
        transform.position = DragPosition(e, default);
        if (TileRegion2.instance.IsAlive()) TileRegion2.instance!.CheckMatch(this);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (status != Piece.Status.Dragging) return;
        if (tiles.Count > 0 && matches.Count == tiles.Count)
        {
            SnapToMatch(CompleteMoveToBottom);
        }
        else
        {
            matches.Clear();
            ShrinkBack(beginPosition, RETURN_SPEED, CompleteMoveToBottom);
        }
        status = Piece.Status.OnTween;
        if (TileRegion2.instance.IsAlive()) TileRegion2.instance!.ResetMatchColor();
    }

    /// <summary>Back at rest in the tray; after a snap the piece's tray cells and the pieces text follow.</summary>
    public void CompleteMoveToBottom()
    {
        status = Piece.Status.OnBottom;
        if (MonoUtils.instance.IsAlive()) transform.SetParent(MonoUtils.instance!.pieceRegion, true);
        if (matches.Count == 0 || matches.Count != tiles.Count) return;
        boardPositions = matches.Select(m => m.position).ToList();
        matches.Clear();
        if (MakeLevelController.instance.IsAlive()) MakeLevelController.instance!.AdjustPieces();
    }
}
