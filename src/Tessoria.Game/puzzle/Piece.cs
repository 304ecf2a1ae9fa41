using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Tweening;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// A rigid group of tiles that the player moves as one: picked up from the tray or the board, dragged with
/// a lift above the finger, and dropped onto free cells where its whole shape fits, or sent gliding back to
/// its place in the tray. Its own position is the position of its anchor tile.
/// </summary>
public sealed class Piece : PieceBase
{
    public enum Status { Dragging = 0, OnBoard = 1, OnBottom = 2, OnTween = 3 }

    /// <summary>How far above the finger a lifted piece's lowest tile rides, in world units.</summary>
    public const float LIFT = 1.3f;

    private const float PICK_UP_TIME = 0.06f;
    private const float SEND_BACK_SPEED = 20f;

    /// <summary>The tray footprint under the anchor tile: where the piece returns to.</summary>
    public Tile? bottomBackground;

    /// <summary>Holder of the shadow tiles, seen only while the piece rests in the tray.</summary>
    public GameObject? shadows;

    public Vector3 upDelta;

    private Tween? liftScale, liftMove;

    /// <summary>The rules of the level this piece belongs to, which alone say where it is; none for a hint piece, a copy for show.</summary>
    public Board? board { get; internal set; }

    /// <summary>
    /// Where the piece is, read from its board: held by the player, lying on the board, resting in the tray, or
    /// gliding by itself (onto cells it holds, or back to the tray). A piece of no board rests where it was made.
    /// </summary>
    public Status status => board == null ? Status.OnBottom : board.PlaceOf(id) switch
    {
        Board.Place.Tray => Status.OnBottom,
        Board.Place.Moving => Status.Dragging,
        Board.Place.OnBoard => Status.OnBoard,
        _ => Status.OnTween,
    };

    /// <summary>The board cells under the tiles while the piece lies on the board, in tile order; else empty. Read from the board.</summary>
    public IReadOnlyList<Vector2> boardPositions => status == Status.OnBoard ? board!.CellsOf(id) : [];

    protected override void Start()
    {
        base.Start();
        UpdatePiece();
    }

    protected override void Own(Tile tile) => tile.piece = this;

    /// <summary>Shows the shadows exactly while the piece rests in the tray.</summary>
    public void UpdatePiece()
    {
        if (shadows.IsAlive()) shadows!.SetActive(status == Status.OnBottom);
    }

    /// <summary>Whether the player may take the piece now: it rests in the tray or on the board, and play is on.</summary>
    public bool CanPickUp() =>
        (status == Status.OnBoard || status == Status.OnBottom) && GameState.canPlay && TileRegion.instance.IsAlive() && MonoUtils.instance.IsAlive();

    public override void OnPointerDown(PointerEventData e)
    {
        if (!CanPickUp()) return;
        Grab(e);
        upDelta = GetUpDelta();
        Lift();
        liftMove = Tween.Move(transform, beginPosition + upDelta, AccessSettings.Duration(PICK_UP_TIME));
    }

    /// <summary>
    /// Takes the piece from the keyboard: it grows to full size and stands with its anchor tile on
    /// <paramref name="over"/> (a world position), and the fit there shows as while dragging. False when the
    /// piece cannot be taken now.
    /// </summary>
    public bool PickUpAt(Vector3 over)
    {
        if (!CanPickUp()) return false;
        beginPosition = transform.position;
        upDelta = Vector3.Zero;
        Lift();
        HoldAt(over);
        return true;
    }

    /// <summary>Moves a piece held from the keyboard so that its anchor tile stands on a world position, and tests the fit there.</summary>
    public void HoldAt(Vector3 over)
    {
        if (status != Status.Dragging) return;
        liftMove?.Kill();
        transform.position = over;
        if (TileRegion.instance.IsAlive()) TileRegion.instance!.CheckMatch(this);
    }

    private void Lift()
    {
        Tween.KillAll(transform);
        liftScale = Tween.Scale(transform, 1f, AccessSettings.Duration(PICK_UP_TIME));
        transform.SetParent(MonoUtils.instance!.dragRegion, true);
        // A piece taken from the board frees its cells at once; one from the tray holds none.
        TileRegion.instance!.ClearCovers(this);
        matches.Clear();
        UpdatePiece();
        PlaySound(Sound.Others.Select);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (status != Status.Dragging) return;
        transform.position = DragPosition(e, upDelta);
        if (TileRegion.instance.IsAlive()) TileRegion.instance!.CheckMatch(this);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (status != Status.Dragging) return;
        Release(DragPosition(e, upDelta));
    }

    /// <summary>Lets go of a piece held from the keyboard, by the same rule as a pointer release: it lands on a full fit, else it glides back.</summary>
    public void Drop()
    {
        if (status == Status.Dragging) Release(null);
    }

    private void Release(Vector3? underFinger)
    {
        // After a quick release the lift may still be running and holding the piece back from the finger.
        // A piece going to the board starts its glide from under the finger, as after any drop; one going
        // back to the tray glides from where it is. The growth to full size finishes only on the way to the board.
        var lifting = liftMove is { isActive: true };
        liftMove?.Kill();
        var region = TileRegion.instance;
        if (region.IsAlive() && region!.Reserve(this))
        {
            if (lifting && underFinger is { } at) transform.position = at;
            PlaySound(Sound.Others.OnBoard);
            SnapToMatch(CompleteMoveToBoard);
        }
        else
        {
            liftScale?.Kill();
            board?.SendToTray(id);
            ShrinkBack(BottomTarget(), RETURN_SPEED, CompleteMoveToBottom_EndDrag);
        }
        ResetMatchColor();
    }

    /// <summary>Sends a piece lying on the board back to its place in the tray (replay).</summary>
    public void MoveToBottom()
    {
        if (status != Status.OnBoard) return;
        if (MonoUtils.instance.IsAlive()) transform.SetParent(MonoUtils.instance!.dragRegion, true);
        // Its cells are free at once.
        board?.SendToTray(id);
        ShrinkBack(BottomTarget(), SEND_BACK_SPEED, CompleteMoveToBottom);
    }

    /// <summary>The glide onto the board has ended: the piece lies on the cells it holds, and the completion test runs.</summary>
    public void CompleteMoveToBoard()
    {
        if (MonoUtils.instance.IsAlive()) transform.SetParent(MonoUtils.instance!.piecesTransform, true);
        if (TileRegion.instance.IsAlive()) TileRegion.instance!.Land(this);
        UpdatePiece();
    }

    public void CompleteMoveToBottom()
    {
        if (TileRegion.instance.IsAlive()) TileRegion.instance!.ReturnToTray(this);
        if (MonoUtils.instance.IsAlive()) transform.SetParent(MonoUtils.instance!.piecesBottomTransform, true);
        UpdatePiece();
        FadeIn();
    }

    public void CompleteMoveToBottom_EndDrag()
    {
        CompleteMoveToBottom();
        PlaySound(Sound.Others.OnBottom);
    }

    /// <summary>Undoes the completion fade at once.</summary>
    public void FadeIn()
    {
        foreach (var tile in tiles) tile.ShowWhole();
    }

    /// <summary>The lift that puts the lowest tile <see cref="LIFT"/> world units above the touch.</summary>
    public Vector3 GetUpDelta()
    {
        var lowest = float.MaxValue;
        foreach (var tile in tiles) lowest = MathF.Min(lowest, tile.transform.position.Y);
        if (tiles.Count == 0) lowest = transform.position.Y;
        return new Vector3(0f, beginTouchPosition.Y + LIFT - lowest, 0f);
    }

    /// <summary>Marks the target cells of the last fit with markers from the pool.</summary>
    public void HighlightMatchColor()
    {
        var utils = MonoUtils.instance;
        var pool = MainController.instance.IsAlive() ? MainController.instance!.GetComponent<Pooler>() : null;
        if (!utils.IsAlive() || pool == null) return;
        foreach (var cell in matches)
        {
            var marker = pool.GetPooledObject();
            var t = marker.transform;
            t.SetParent(utils!.highlightsTransform, false);
            t.localScale = 1f;
            t.position = cell.transform.position;
        }
    }

    /// <summary>Hands every shown marker back to the pool; the completion's sparkles in the same layer live on.</summary>
    public void ResetMatchColor()
    {
        var utils = MonoUtils.instance;
        var pool = MainController.instance.IsAlive() ? MainController.instance!.GetComponent<Pooler>() : null;
        if (!utils.IsAlive() || pool == null) return;
        var holder = utils!.highlightsTransform;
        for (var i = 0; i < holder.childCount; i++)
        {
            var marker = holder.GetChild(i).gameObject;
            if (marker.activeSelf && pool.Owns(marker)) pool.Push(marker);
        }
    }

    /// <summary>The board cell under one of the piece's tiles while the piece lies on the board; the zero cell otherwise.</summary>
    public Vector2 BoardCellOf(Tile tile)
    {
        var cells = boardPositions;
        var i = tiles.IndexOf(tile);
        return i >= 0 && i < cells.Count ? cells[i] : Vector2.Zero;
    }

    private static void PlaySound(Sound.Others which)
    {
        if (Sound.instance.IsAlive()) Sound.instance!.Play(which, 1f);
    }

    private Vector3 BottomTarget() => bottomBackground.IsAlive() ? bottomBackground!.transform.position : transform.position;
}
