using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// A piece of the level maker's tray. The designer drags it across the tray grid: it follows the pointer
/// at tray size, snaps to the grid where its whole shape lies on tray cells, and glides back to where it
/// was picked up otherwise. Its own position is the position of its anchor tile.
/// </summary>
public sealed class Piece2 : Behaviour
{
    public const float SNAP_SPEED = 10f;
    public const float RETURN_SPEED = 15f;
    public const float SHRINK_SPEED = 4f;

    public int id;

    /// <summary>The anchor cell: the listed cell of the first tile.</summary>
    public Vector2 center;

    /// <summary>The tiles' cells in the solution, in data order.</summary>
    public List<Vector2> defaultPositions = new();

    /// <summary>The tray cells the tiles cover, in tile order; the first is the tray anchor.</summary>
    public List<Vector2> boardPositions = new();

    /// <summary>Each tile's offset from the anchor cell, in tile order.</summary>
    public List<Vector2> tilePositions = new();

    /// <summary>The tray cells found by the last fit test; a full fit holds one per tile.</summary>
    public List<Tile> matches = new();

    public List<Tile> tiles = new();

    /// <summary>The tray cell of the anchor tile as the pieces text gives it.</summary>
    public Vector2 bottomPosition;

    public Piece.Status status = Piece.Status.OnBottom;

    public Vector3 beginPosition;
    public Vector3 beginTouchPosition;
    public bool isExtra;

    public Tile tileCenter => tiles[0];

    protected override void Start() => Paint();

    /// <summary>Colours the tiles with sprite number id, the colours repeating when there are more pieces than sprites.</summary>
    public void Paint()
    {
        var sprites = MonoUtils.instance.IsAlive() ? MonoUtils.instance!.tileSprites : null;
        if (sprites == null || sprites.Count == 0) return;
        var sprite = sprites[((id % sprites.Count) + sprites.Count) % sprites.Count];
        foreach (var tile in tiles) tile.image.sprite = sprite;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (status != Piece.Status.OnBottom || !MonoUtils.instance.IsAlive()) return;
        beginPosition = transform.position;
        beginTouchPosition = WorldPoint(e);
        transform.SetParent(MonoUtils.instance!.dragRegion, true);
        status = Piece.Status.Dragging;
        matches.Clear();
    }

    public void OnDrag(PointerEventData e)
    {
        if (status != Piece.Status.Dragging) return;
        transform.position = beginPosition + (WorldPoint(e) - beginTouchPosition);
        if (TileRegion2.instance.IsAlive()) TileRegion2.instance!.CheckMatch(this);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (status != Piece.Status.Dragging) return;
        if (tiles.Count > 0 && matches.Count == tiles.Count)
        {
            Tween.Move(transform, matches[0].transform.position, SNAP_SPEED).SetSpeedBased().OnComplete(CompleteMoveToBottom);
        }
        else
        {
            matches.Clear();
            Tween.Scale(transform, Const.SCALED_TILE, SHRINK_SPEED).SetSpeedBased();
            Tween.Move(transform, beginPosition, RETURN_SPEED).SetSpeedBased().OnComplete(CompleteMoveToBottom);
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

    private static Vector3 WorldPoint(PointerEventData e)
    {
        var camera = Camera.main;
        return camera != null ? camera.ScreenToWorldPoint(e.position) : e.worldPosition;
    }
}
