using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Puzzle;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// The level maker's board and tray: the board cells of the level being edited (or a fresh grid), scaled
/// down to fit the board area when it is larger; the tray grid under it, as large as the tray the level
/// checker allows; and the pieces arranged on that grid. The fit test of a dragged piece runs against the
/// tray grid, whose cells are never covered, so pieces may lie over one another there.
/// </summary>
public sealed class TileRegion2 : Behaviour
{
    public static TileRegion2? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<TileRegion2?> instanceSlot = new();

    /// <summary>The tray grid is the one tray every level must keep its pieces in.</summary>
    public const int TRAY_COLUMNS = LevelLimits.TRAY_COLUMNS;
    public const int TRAY_ROWS = LevelLimits.TRAY_ROWS;

    /// <summary>
    /// The room the board may take, in layout units of its parent: a larger board is scaled down to it, so
    /// that it never reaches the inputs, buttons or tray.
    /// </summary>
    public Vector2 boardArea = new(700, 520);

    /// <summary>How transparent the tray grid's cells are.</summary>
    public const float TRAY_ALPHA = 0.4f;

    /// <summary>A dragged piece snaps only within this distance of a tray cell, in world units.</summary>
    public const float MATCH_DISTANCE = 0.2f;

    /// <summary>Where the board's centre sits in its parent, in layout units.</summary>
    public static readonly Vector3 BOARD_CENTRE = new(0, 163, 0);

    /// <summary>The board cells of a loaded level, in the order of its positions text.</summary>
    public readonly OrderedDictionary<Vector2, Tile> slots = new();

    /// <summary>The tray grid, column by column.</summary>
    public readonly OrderedDictionary<Vector2, Tile> bottomSlots = new();

    /// <summary>The loaded pieces, in the order of the pieces text.</summary>
    public readonly List<Piece2> pieces = new();

    public GameLevel? gameLevel;

    /// <summary>Stones on the board of the loaded level.</summary>
    public int stoneCount { get; private set; }

    /// <summary>The sprite of a board cell (pieces' colours replace it on cut cells).</summary>
    public static Sprite CellSprite => TileArt.Cell();

    /// <summary>The sprite of a board cell unlit to be cut next: a gold ring on a faint gold fill.</summary>
    public static Sprite UnlitSprite => Shapes.Hexagon(84, Theme.gold.WithAlpha(0.22f), outline: 5, outlineColor: Theme.gold);

    private readonly List<Tile> highlighted = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static Vector3 GetLocalPosition(int col, int row) => HexGrid.GetLocalPosition(col, row);

    public static Vector3 GetLocalPosition(Vector2 cell) => HexGrid.GetLocalPosition(cell);

    public static List<Vector2> GetMatchPositions(Piece2 piece, Vector2 anchor) =>
        HexGrid.GetMatchPositions(piece.tilePositions, piece.center.X, anchor);

    /// <summary>
    /// The board: the cells of <see cref="gameLevel"/>'s positions text, labelled with their cells (stones
    /// unlabelled and not in <see cref="slots"/>), or a fresh grid of the maker's size when it has none;
    /// centred on <see cref="BOARD_CENTRE"/> and scaled down to <see cref="boardArea"/> when larger. A
    /// malformed positions text throws <see cref="LevelFormatException"/> naming the level before anything
    /// is destroyed.
    /// </summary>
    public void LoadBoardBackground(string levelName = "")
    {
        var level = gameLevel ?? new GameLevel();
        var entries = level.positions.Length > 0 ? new GameLevel { positions = level.positions }.Parse(levelName).entries : null;
        var utils = Registry();
        var board = utils.backgroundTilesTransform;
        MonoUtils.DestroyChildren(board);
        slots.Clear();
        stoneCount = 0;
        var cells = new List<Vector2>();
        if (entries != null)
        {
            foreach (var (cell, isStone) in entries)
            {
                if (isStone)
                {
                    TileRegion.Place(utils.tile_stone!(board), cell, 1f);
                    stoneCount++;
                }
                else
                {
                    var tile = TileRegion.Place(utils.tile_background!(board), cell, 1f);
                    Label(tile, cell);
                    slots.Add(cell, tile);
                }
                cells.Add(cell);
            }
        }
        else
        {
            var maker = MakeLevelController.instance;
            int numCol = maker.IsAlive() ? maker!.numCol : MakeLevelController.DEFAULT_COLUMNS;
            int numRow = maker.IsAlive() ? maker!.numRow : MakeLevelController.DEFAULT_ROWS;
            for (var col = 0; col < numCol; col++)
                for (var row = 0; row < numRow; row++)
                {
                    var cell = new Vector2(col, row);
                    var tile = TileRegion.Place(utils.tile_background!(board), cell, 1f);
                    tile.type = Tile.Type.Background;
                    Label(tile, cell);
                    cells.Add(cell);
                }
        }
        var size = HexGrid.FrameSize(cells);
        var scale = size.X > 0 && size.Y > 0 ? MathF.Min(1f, MathF.Min(boardArea.X / size.X, boardArea.Y / size.Y)) : 1f;
        board.localScale = scale;
        board.localPosition = BOARD_CENTRE - new Vector3(size * scale / 2, 0);
        board.size = size;
    }

    /// <summary>Empties the board and the tray's pieces: nothing of a level is left on screen.</summary>
    public void Clear()
    {
        var board = Registry().backgroundTilesTransform;
        MonoUtils.DestroyChildren(board);
        board.localScale = 1f;
        slots.Clear();
        stoneCount = 0;
        gameLevel = null;
        ClearPieces();
    }

    /// <summary>The tray grid: <see cref="TRAY_COLUMNS"/> columns of <see cref="TRAY_ROWS"/> cells at tray scale, faint, column by column.</summary>
    public void LoadBottomBackground()
    {
        var utils = Registry();
        var tray = utils.bottomRegion;
        MonoUtils.DestroyChildren(tray);
        bottomSlots.Clear();
        for (var col = 0; col < TRAY_COLUMNS; col++)
            for (var row = 0; row < TRAY_ROWS; row++)
            {
                var cell = new Vector2(col, row);
                var tile = TileRegion.Place(utils.tile_background!(tray), cell, Const.SCALED_TILE);
                tile.transform.localPosition = GetLocalPosition(cell) * Const.SCALED_TILE;
                tile.type = Tile.Type.Background;
                tile.image.color = tile.image.color with { a = TRAY_ALPHA };
                bottomSlots[cell] = tile;
            }
    }

    /// <summary>Destroys every piece at once.</summary>
    public void ClearPieces()
    {
        var container = Registry().pieceRegion;
        MonoUtils.DestroyChildren(container);
        pieces.Clear();
    }

    /// <summary>
    /// Puts every piece of the level's pieces text into the tray at its tray anchor. The text is read in full
    /// first: a malformed one throws <see cref="LevelFormatException"/> and leaves the tray as it was.
    /// </summary>
    public void LoadPieces(GameLevel level, string levelName = "")
    {
        gameLevel = level;
        var data = new GameLevel { pieces = level.pieces }.Parse(levelName).pieces;
        ClearPieces();
        var container = Registry().pieceRegion;
        foreach (var entry in data)
        {
            var piece = CreatePiece(entry.tiles, container);
            piece.id = entry.id;
            piece.isExtra = entry.isExtra;
            piece.bottomPosition = entry.trayAnchor;
            piece.boardPositions = GetMatchPositions(piece, entry.trayAnchor);
            piece.transform.localScale = Const.SCALED_TILE;
            piece.transform.localPosition = GetLocalPosition(entry.trayAnchor) * Const.SCALED_TILE;
            piece.Paint();
            pieces.Add(piece);
        }
    }

    /// <summary>Makes a piece of the given cells (the first is its anchor) inside a container, as the game does.</summary>
    public Piece2 CreatePiece(List<Vector2> cells, Transform parent)
    {
        var utils = Registry();
        var piece = utils.piece2!(parent);
        piece.Build(cells, utils.tile_normal!);
        return piece;
    }

    /// <summary>
    /// The fit test on the tray: the tray cell nearest to the piece's anchor tile, within
    /// <see cref="MATCH_DISTANCE"/>, with the whole shape on tray cells around it. Fills the piece's matches
    /// and lights the cells of a full fit.
    /// </summary>
    public bool CheckMatch(Piece2 piece)
    {
        // Tray cells are never covered: every one of them is a candidate.
        var nearest = TileRegion.NearestCell(bottomSlots, piece.tileCenter.transform.position, MATCH_DISTANCE, 0, static (_, _, _) => false);
        ResetMatchColor();
        piece.matches.Clear();
        if (nearest == null) return false;
        foreach (var c in GetMatchPositions(piece, nearest.position))
        {
            if (!bottomSlots.TryGetValue(c, out var cell))
            {
                piece.matches.Clear();
                return false;
            }
            piece.matches.Add(cell);
        }
        foreach (var cell in piece.matches)
        {
            cell.image.color = cell.image.color with { a = 1f };
            highlighted.Add(cell);
        }
        return true;
    }

    /// <summary>Dims the tray cells lit by the last fit test again.</summary>
    public void ResetMatchColor()
    {
        foreach (var cell in highlighted)
            if (cell.IsAlive()) cell.image.color = cell.image.color with { a = TRAY_ALPHA };
        highlighted.Clear();
    }

    private static void Label(Tile tile, Vector2 cell)
    {
        if (tile.caption is { } label) label.text = Utils.ConvertToString(cell);
    }

    private static MonoUtils Registry() => MonoUtils.Required("the level maker");
}
