using System.Collections;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The board region: builds the board, the pieces and the tray from a level and shows what the board's
/// rules (<see cref="Board"/>) say: the fit while a piece is dragged, the covered cells, the completion fade
/// and the hints. Its own rectangle frames the board; its pivot is the lower-left corner, so cells are
/// placed in layout units from there.
/// </summary>
public sealed partial class TileRegion : Behaviour
{
    public static TileRegion? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<TileRegion?> instanceSlot = new();

    /// <summary>A fit is only offered within this distance of a free cell, in world units.</summary>
    public const float MATCH_DISTANCE = 0.4f;

    /// <summary>The tray frame sits this far above its holder's origin, in layout units.</summary>
    private const float TRAY_LIFT = 13.7f;

    /// <summary>Each tile of the level-complete fade takes this long, in real seconds.</summary>
    public const float FADE_TIME = 0.5f;

    /// <summary>Seconds between the starts of two tiles' fades.</summary>
    public const float FADE_SPACING = 0.03f;

    /// <summary>The board cells that must be covered, in the order of the level's positions text.</summary>
    public readonly OrderedDictionary<Vector2, Tile> slots = new();

    /// <summary>The level's pieces, in id order.</summary>
    public readonly List<Piece> pieces = new();

    /// <summary>The hint pieces on display, in the order shown.</summary>
    public readonly List<Piece> hintPieces = new();

    /// <summary>The saved placement, shared with the game controller; set before <see cref="Load"/>.</summary>
    public LevelPrefs levelPrefs = new();

    /// <summary>The rules of the loaded level: who holds which cell; null before <see cref="Load"/>.</summary>
    public Board? board;

    private readonly List<Vector2> matchCells = new(8);

    // The same cells for lookups on every drag frame: a lookup in the ordered dictionary boxes its key.
    private readonly Dictionary<Vector2, Tile> cellTiles = new();
    private Vector3 placedAt;

    protected override void Awake()
    {
        instance = this;
        placedAt = transform.localPosition;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static Vector3 GetLocalPosition(int col, int row) => HexGrid.GetLocalPosition(col, row);

    public static Vector3 GetLocalPosition(Vector2 cell) => HexGrid.GetLocalPosition(cell);

    /// <summary>The cells the piece's tiles cover when its anchor tile stands on the given cell, in tile order.</summary>
    public static List<Vector2> GetMatchPositions(Piece piece, Vector2 anchor) =>
        HexGrid.GetMatchPositions(piece.tilePositions, piece.center.X, anchor);

    /// <summary>
    /// Reads the level and builds the board, then the pieces. The texts are read in full before anything is
    /// made, so a malformed level throws <see cref="LevelFormatException"/> and leaves the board empty.
    /// </summary>
    public void Load(GameLevel gameLevel, string levelName)
    {
        var data = gameLevel.Parse(levelName);
        var utils = Registry();
        var container = utils.backgroundTilesTransform;
        // The underlay goes first so that it is drawn beneath every cell and stone.
        foreach (var (cell, _) in data.entries) Place(utils.tile_background2!(container), cell, 1f);
        board = new Board(data);
        foreach (var (cell, isStone) in data.entries)
        {
            var tile = Place(isStone ? utils.tile_stone!(container) : utils.tile_background!(container), cell, 1f);
            if (isStone) continue;
            if (slots.TryAdd(cell, tile))
            {
                cellTiles[cell] = tile;
                // The cell reads whether it is covered from the board.
                tile.board = board;
            }
            else Log.Error("level " + levelName + ": cell " + Utils.ConvertToString(cell) + " listed twice");
        }
        var size = data.BoardSize();
        transform.localPosition = placedAt - new Vector3(size / 2, 0);
        transform.size = size;
        LoadPieces(data);
    }

    /// <summary>Builds the pieces, puts saved ones back on the board and lays out the tray.</summary>
    public void LoadPieces(LevelData data)
    {
        var utils = Registry();
        var counter = 0;
        foreach (var entry in data.pieces)
        {
            var saved = levelPrefs.piecesPrefs.Find(p => p.id == counter);
            var piece = CreatePiece(entry.tiles, saved != null ? utils.piecesTransform : utils.piecesBottomTransform);
            piece.isExtra = entry.isExtra;
            pieces.Add(piece);
            piece.id = counter++;
            // From here on the piece's place is the board's to say.
            piece.board = board;
            piece.bottomPosition = entry.trayAnchor;
            piece.Paint();
            piece.transform.localScale = saved != null ? 1f : Const.SCALED_TILE;
            if (saved != null)
            {
                if (!RestoreOnBoard(piece, saved, data.levelName))
                {
                    DiscardSave(data);
                    return;
                }
            }
            else
            {
                piece.transform.localPosition = GetLocalPosition(entry.trayAnchor) * Const.SCALED_TILE;
            }
            var first = true;
            foreach (var cell in GetMatchPositions(piece, entry.trayAnchor))
            {
                var footprint = Place(utils.tile_background_bottom!(utils.bottomRegionBGTransform), cell, Const.SCALED_TILE);
                footprint.transform.localPosition = GetLocalPosition(cell) * Const.SCALED_TILE;
                if (first) piece.bottomBackground = footprint;
                first = false;
            }
        }
        var size = data.TraySize(Const.SCALED_TILE);
        var at = new Vector3(0, TRAY_LIFT, 0) - new Vector3(size / 2, 0);
        utils.bottomRegionBGTransform.localPosition = at;
        utils.bottomRegionBGTransform.size = size;
        utils.piecesBottomTransform.localPosition = at;
        utils.piecesBottomTransform.size = size;
    }

    /// <summary>Puts a saved piece on its saved cells; false when the saved anchor does not fit the board.</summary>
    private bool RestoreOnBoard(Piece piece, PiecePrefs saved, string levelName)
    {
        Vector2 anchor;
        try { anchor = Utils.ConvertToVector2(saved.boardPosition ?? ""); }
        catch (FormatException e)
        {
            Log.Error("saved placement of " + levelName + ": piece " + piece.id + ": " + e.Message + "; every piece starts in the tray");
            return false;
        }
        if (!Rules().Restore(piece.id, anchor))
        {
            Log.Error("saved placement of " + levelName + ": piece " + piece.id + " at " + saved.boardPosition + " leaves the board; every piece starts in the tray");
            return false;
        }
        piece.transform.localPosition = GetLocalPosition(anchor);
        return true;
    }

    /// <summary>Forgets a save that does not fit the board (in memory only) and builds the pieces afresh in the tray.</summary>
    private void DiscardSave(LevelData data)
    {
        var utils = Registry();
        levelPrefs.piecesPrefs = new List<PiecePrefs>();
        // The footprints made before the bad entry go too, or the new run would draw them twice.
        foreach (var container in new[] { utils.piecesTransform, utils.piecesBottomTransform, utils.bottomRegionBGTransform })
            MonoUtils.DestroyChildren(container);
        Rules().Clear();
        pieces.Clear();
        LoadPieces(data);
    }

    /// <summary>Makes a piece of the given cells (the first is its anchor) inside a container.</summary>
    public Piece CreatePiece(List<Vector2> cells, Transform parent)
    {
        var utils = Registry();
        var piece = utils.piece!(parent);
        var shadowHolder = piece.shadows != null ? piece.shadows.transform : piece.transform;
        piece.Build(cells, utils.tile_normal!, tile =>
        {
            var shadow = utils.tile_shadow!(shadowHolder);
            shadow.transform.localScale = 1f;
            shadow.transform.localPosition = tile.transform.localPosition + new Vector3(5, -5, 0);
        });
        return piece;
    }

    /// <summary>
    /// The fit test: the free board cell nearest to the piece's anchor tile, within <see cref="MATCH_DISTANCE"/>,
    /// with the whole shape on free board cells around it (cells a landing piece holds are not free). Fills
    /// the piece's matches and shows the highlight. Runs on every drag frame, so it reuses its lists and
    /// allocates nothing.
    /// </summary>
    public bool CheckMatch(Piece piece)
    {
        piece.ResetMatchColor();
        piece.matches.Clear();
        if (RulesFor(piece) is not { } board) return false;
        var nearest = NearestCell(slots, piece.tileCenter.transform.position, MATCH_DISTANCE, board, static (rules, position, _) => rules.IsCovered(position));
        if (nearest == null) return false;
        var fits = board.Fits(piece.id, nearest.position, matchCells);
        // The cells up to the first that does not fit stay in the matches, as the highlight is not shown.
        foreach (var cell in matchCells) piece.matches.Add(cellTiles[cell]);
        if (!fits) return false;
        piece.HighlightMatchColor();
        return true;
    }

    /// <summary>
    /// The cell nearest to <paramref name="point"/> of those that <paramref name="taken"/> (given
    /// <paramref name="state"/>, the cell and its tile) leaves free, when it is nearer than
    /// <paramref name="within"/> world units; otherwise null. Strictly nearer only: of two equally near cells
    /// the one listed first wins. Allocates nothing, as it runs on every drag frame.
    /// </summary>
    public static Tile? NearestCell<TState>(OrderedDictionary<Vector2, Tile> cells, Vector3 point, float within, TState state, Func<TState, Vector2, Tile, bool> taken)
    {
        Tile? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < cells.Count; i++)
        {
            var (position, cell) = cells.GetAt(i);
            if (taken(state, position, cell)) continue;
            var d = Vector3.Distance(cell.transform.position, point);
            if (d < best)
            {
                best = d;
                nearest = cell;
            }
        }
        return best < within ? nearest : null;
    }

    /// <summary>The player takes a piece: it frees the cells it held (none when it comes from the tray), and only those.</summary>
    public void ClearCovers(Piece piece) => RulesFor(piece)?.Lift(piece.id);

    /// <summary>
    /// A piece is released with a full fit: it holds its target cells from now on, while it glides there.
    /// False when they are no longer free, and then it must go back to the tray.
    /// </summary>
    public bool Reserve(Piece piece)
    {
        return piece.tiles.Count > 0 && piece.matches.Count == piece.tiles.Count && RulesFor(piece)?.Reserve(piece.id, piece.matches[0].position) == true;
    }

    /// <summary>A landing piece has arrived: it lies on the cells it holds, and the completion test runs.</summary>
    public void Land(Piece piece)
    {
        if (RulesFor(piece) is not { } board) return;
        board.Land(piece.id);
        CheckGameComplete();
    }

    /// <summary>A piece has come back to rest in the tray.</summary>
    public void ReturnToTray(Piece piece) => RulesFor(piece)?.ReturnToTray(piece.id);

    /// <summary>Whether the piece is one of the level's own (hint pieces are copies for show).</summary>
    public bool IsLevelPiece(Piece piece) => piece.id >= 0 && piece.id < pieces.Count && pieces[piece.id] == piece;

    /// <summary>The rules that a piece of the level answers to; none for a hint piece or before a level is loaded.</summary>
    private Board? RulesFor(Piece piece) => board != null && IsLevelPiece(piece) ? board : null;

    /// <summary>Every tile of the pieces lying on the board, piece by piece in id order, tiles in order.</summary>
    public List<Tile> GetTileOnBoard()
    {
        var list = new List<Tile>();
        foreach (var piece in pieces)
            if (piece.status == Piece.Status.OnBoard) list.AddRange(piece.tiles);
        return list;
    }

    /// <summary>After a landing: when every cell is covered, record the placement, fade the tiles and report.</summary>
    public void CheckGameComplete()
    {
        if (board == null || !board.IsComplete) return;
        SavePrefs();
        // Largest column + row first; a stable sort keeps piece order, then tile order, among equal keys.
        var tiles = GetTileOnBoard().OrderByDescending(t => t, TileComparer.instance).ToList();
        StartCoroutine(FadeTiles(tiles));
        hintPieces.Clear();
        var hints = Registry().hintPiecesTransform;
        for (var i = hints.childCount - 1; i >= 0; i--) GameObject.Destroy(hints.GetChild(i).gameObject);
        if (MainController.instance.IsAlive()) MainController.instance!.OnComplete(tiles.Count);
    }

    /// <summary>Rebuilds the shared placement record from the pieces lying on the board.</summary>
    public void SavePrefs()
    {
        var list = new List<PiecePrefs>();
        if (board != null)
            foreach (var (id, anchor) in board.Placement())
                list.Add(new PiecePrefs { id = id, boardPosition = Utils.ConvertToString(anchor) });
        levelPrefs.piecesPrefs = list;
    }

    /// <summary>
    /// The level-complete fade: each tile fades out over half a second, 0.03 s after the one before. Runs on
    /// real time, so a paused game clock does not hold it; start times are kept from the first tile so that
    /// frame lengths do not add up. A replay during the fade (input unlocked again) ends it, or tiles of
    /// pieces already back in the tray, or put on the board again, would go on vanishing.
    /// </summary>
    public IEnumerator FadeTiles(List<Tile> tiles)
    {
        var start = Time.unscaledTimeAsDouble;
        // With reduced motion the board empties faster and without sparkles.
        var reduced = AccessSettings.ReducedMotion;
        var spacing = AccessSettings.Duration(FADE_SPACING);
        var fade = AccessSettings.Duration(FADE_TIME);
        for (var i = 0; i < tiles.Count; i++)
        {
            while (Time.unscaledTimeAsDouble < start + i * spacing) yield return null;
            // The first tile starts before the completion has locked input, so it is not asked.
            if (i > 0 && GameState.canPlay) yield break;
            if (!tiles[i].IsAlive()) continue;
            tiles[i].FadeTo(0f, fade);
            if (!reduced) CompletionSparkles.OverTile(tiles[i]);
        }
    }

    /// <summary>Puts a tile on a cell at the given scale, in layout units from its container's corner.</summary>
    internal static Tile Place(Tile tile, Vector2 cell, float scale)
    {
        tile.transform.localScale = scale;
        tile.transform.localPosition = GetLocalPosition(cell);
        tile.position = cell;
        return tile;
    }

    private Board Rules() => board ?? throw new InvalidOperationException("no level is loaded");

    private static MonoUtils Registry() => MonoUtils.Required("the game scene");
}
