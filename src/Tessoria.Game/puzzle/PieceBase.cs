using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Tweening;
using Tessoria.Game.Progress;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// What the game's pieces and the level maker's pieces share: the shape and its tiles, the colour, and the
/// moves of a drag (grab, follow the pointer, snap onto the cells of a fit, or shrink and glide back). Its
/// own position is the position of its anchor tile.
/// </summary>
public abstract class PieceBase : Behaviour
{
    /// <summary>Speed of the glide onto the cells of a fit, in world units a second.</summary>
    public const float SNAP_SPEED = 10f;

    /// <summary>Speed of the glide back to where a dropped piece came from.</summary>
    public const float RETURN_SPEED = 15f;

    /// <summary>Speed at which a piece going back shrinks to tray size.</summary>
    public const float SHRINK_SPEED = 4f;

    public int id;

    /// <summary>The anchor cell: the listed cell of the first tile.</summary>
    public Vector2 center;

    /// <summary>The tiles' cells in the solution, in data order.</summary>
    public List<Vector2> defaultPositions = new();

    /// <summary>Each tile's offset from the anchor cell, in tile order.</summary>
    public List<Vector2> tilePositions = new();

    /// <summary>The cells found by the last fit test; a full fit holds one per tile.</summary>
    public List<Tile> matches = new();

    public List<Tile> tiles = new();

    /// <summary>The tray cell of the anchor tile.</summary>
    public Vector2 bottomPosition;

    public Vector3 beginPosition;
    public Vector3 beginTouchPosition;
    public bool isExtra;

    public Tile tileCenter => tiles[0];

    protected override void Start() => Paint();

    /// <summary>Gives every tile the sprite of this piece's colour.</summary>
    public void Paint()
    {
        var sprites = MonoUtils.instance.IsAlive() ? MonoUtils.instance!.tileSprites : null;
        if (sprites == null || sprites.Count == 0) return;
        // More pieces than colours: the colours repeat rather than leaving a piece unpainted.
        var colour = ((id % sprites.Count) + sprites.Count) % sprites.Count;
        var sprite = sprites[colour];
        var marks = AccessSettings.ShapeMarks;
        foreach (var tile in tiles)
        {
            tile.image.sprite = sprite;
            if (marks) TileMark.Put(tile, TileMarks.SymbolOf(colour));
            else if (tile.mark != null) TileMark.Remove(tile);
        }
    }

    public abstract void OnPointerDown(PointerEventData e);

    public abstract void OnDrag(PointerEventData e);

    public abstract void OnEndDrag(PointerEventData e);

    /// <summary>
    /// Gives the piece its shape from the cells (the first is its anchor): one tile a cell under the piece, at
    /// full size, placed from the anchor tile. <paramref name="withTile"/> sees each tile as it is made.
    /// </summary>
    public void Build(List<Vector2> cells, Func<Transform, Tile> makeTile, Action<Tile>? withTile = null)
    {
        center = cells[0];
        defaultPositions = new List<Vector2>(cells);
        var origin = HexGrid.GetLocalPosition(cells[0]);
        foreach (var p in cells)
        {
            var tile = makeTile(transform);
            tile.transform.localScale = 1f;
            tile.transform.localPosition = HexGrid.GetLocalPosition(p) - origin;
            tile.position = new Vector2((int)p.X, (int)p.Y);
            Own(tile);
            withTile?.Invoke(tile);
            tiles.Add(tile);
        }
        tilePositions = new List<Vector2>(cells.Count);
        foreach (var p in cells) tilePositions.Add(p - cells[0]);
    }

    /// <summary>Links a tile to this piece, so that the pointer on the tile reaches the piece.</summary>
    protected abstract void Own(Tile tile);

    /// <summary>Remembers where the piece and the pointer are as a drag begins.</summary>
    protected void Grab(PointerEventData e)
    {
        beginPosition = transform.position;
        beginTouchPosition = WorldPoint(e);
    }

    /// <summary>Where the dragged piece stands: its start, lifted by <paramref name="lift"/>, moved as the pointer has moved.</summary>
    protected Vector3 DragPosition(PointerEventData e, Vector3 lift) => beginPosition + lift + (WorldPoint(e) - beginTouchPosition);

    /// <summary>Glides onto the first cell of the fit.</summary>
    protected void SnapToMatch(Action done) =>
        Tween.Move(transform, matches[0].transform.position, AccessSettings.Speed(SNAP_SPEED)).SetSpeedBased().OnComplete(done);

    /// <summary>Shrinks to tray size while gliding to <paramref name="target"/> at <paramref name="speed"/>.</summary>
    protected void ShrinkBack(Vector3 target, float speed, Action done)
    {
        Tween.Scale(transform, Const.SCALED_TILE, AccessSettings.Speed(SHRINK_SPEED)).SetSpeedBased();
        Tween.Move(transform, target, AccessSettings.Speed(speed)).SetSpeedBased().OnComplete(done);
    }

    /// <summary>The pointer in world units, through the main camera when there is one.</summary>
    protected static Vector3 WorldPoint(PointerEventData e)
    {
        var camera = Camera.main;
        return camera != null ? camera.ScreenToWorldPoint(e.position) : e.worldPosition;
    }
}
