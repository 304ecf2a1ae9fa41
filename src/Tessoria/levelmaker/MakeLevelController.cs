using System.Numerics;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// The level maker's scene controller. The designer chooses a world and level and loads it (or adds it
/// afresh on a grid of the chosen size), unlights cells by clicking them and stores the lit ones as the
/// board ("Map"), then unlights the cells of one piece after another and cuts each off ("Pieces") until
/// every cell belongs to a piece; after that a press of "Pieces" makes a decoy of the unlit cells. The
/// pieces are arranged by dragging them on the tray grid. Every change is stored at once, only into the
/// level that was loaded or added, and only when the game can read it; the status line says what was
/// stored and what the checker and the solver make of it. "Undo" takes back the last step, "Play" tries
/// the level out in the game.
/// </summary>
public sealed class MakeLevelController : BaseController
{
    public static MakeLevelController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<MakeLevelController?> instanceSlot = new();

    public const int DEFAULT_COLUMNS = 6;
    public const int DEFAULT_ROWS = 5;
    public const int MAX_COLUMNS = 9;
    public const int MAX_ROWS = 7;

    /// <summary>How many steps "Undo" can take back.</summary>
    public const int UNDO_DEPTH = 50;

    public TileRegion2? tileRegion;

    /// <summary>The level being edited; null until the first load, and after a load that found no level to show.</summary>
    public GameLevel? gameLevel;

    public InputField? worldInput, levelInput, numColInput, numRowInput;

    /// <summary>Caption of the load button: "Load" or "Add".</summary>
    public Label? loadLevelText;

    public Button? mapButton, piecesButton, applyButton, undoButton, playButton;

    /// <summary>What the last step did and what the checker and solver say of the stored level.</summary>
    public Label? statusText;

    /// <summary>The step the maker stands at and what to do next.</summary>
    public Label? progressText;

    public int world, level;
    public int numRow, numCol;

    /// <summary>The board cells of the current map (lit background cells), in scene order.</summary>
    public List<Tile> listSlots = new();

    /// <summary>Cells already used by decoys.</summary>
    public List<Vector2> listExtraTile = new();

    /// <summary>Every board cell belongs to a generated piece.</summary>
    public bool doneGeneratePieces;

    /// <summary>The pieces text built so far.</summary>
    public string piecesResult = "";

    /// <summary>The generated pieces, in creation order.</summary>
    public List<List<Vector2>> pieces = new();

    /// <summary>Cells assigned to pieces.</summary>
    public int totalTiles;

    /// <summary>Judges each stored level on the status line.</summary>
    public readonly LevelVerdict verdict = new();

    /// <summary>The world and level that were loaded or added: the only level stores go to. Zero before the first.</summary>
    public int editedWorld, editedLevel;

    /// <summary>Stores made since the maker opened; the status line shows the count so that every store is seen.</summary>
    public int storeCount;

    /// <summary>The chosen level's file is there but cannot be shown; a second press of Load starts afresh over it.</summary>
    public string damagedFile = "";

    private bool replaceArmed;
    private bool mapArmed;
    private readonly List<Step> undo = new();
    private (int world, int level, string outcome)? returnedFrom;

    /// <summary>What a step changed, to take it back: the maker's state before it and the file it replaced.</summary>
    private sealed record Step(
        string name, string positions, string pieces, List<List<Vector2>> cut, int totalTiles, bool done,
        string piecesResult, List<Vector2> extras, Dictionary<Vector2, bool> lit, int storeCount, string? fileBefore);

    /// <summary>Whether the level in the inputs is the one loaded or added, so that edits may be made and stored.</summary>
    public bool editing => gameLevel != null && world == editedWorld && level == editedLevel;

    protected override void Awake()
    {
        // A try-out of a level ends when this scene opens; remember which level to open again.
        if (MakerPlay.active) returnedFrom = (MakerPlay.world, MakerPlay.levelNumber, MakerPlay.outcome.Length > 0 ? MakerPlay.outcome : "left");
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        verdict.Cancel();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        base.Start();
        if (tileRegion.IsAlive()) tileRegion!.LoadBottomBackground();
        SetText(worldInput, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_WORLD, 1).ToString());
        SetText(levelInput, PlayerPrefs.GetInt(PrefKeys.LEVEL_EDITOR_LEVEL, 1).ToString());
        SetText(numRowInput, DEFAULT_ROWS.ToString());
        SetText(numColInput, DEFAULT_COLUMNS.ToString());
        ShowStatus(LevelFolder.Directory is { } dir ? "Levels are stored in " + dir : "No level folder: run from the source tree or give --levels-dir DIR");
        UpdateUI();
        if (returnedFrom is { } back)
        {
            SetText(worldInput, back.world.ToString());
            SetText(levelInput, back.level.ToString());
            OnLoadClick();
            ShowStatus("Played " + LevelPath.Name(back.world, back.level) + ": " + back.outcome + " (the try was not saved)");
        }
    }

    /// <summary>
    /// Any of the four inputs changed: "-" alone is emptied, the numbers are read, the grid size is held to
    /// 1…7 rows and 1…9 columns, and the load button says whether the level exists. Naming another level
    /// than the one being edited stops editing until Load or Add is pressed.
    /// </summary>
    public void OnInputValueChanged()
    {
        foreach (var input in new[] { worldInput, levelInput, numColInput, numRowInput })
            if (input.IsAlive() && input!.text == "-") input.text = "";
        var wasEditing = editing;
        var chosen = (world, level);
        if (Filled(worldInput)) world = Number(worldInput!.text);
        if (Filled(levelInput)) level = Number(levelInput!.text);
        // Setting a corrected text raises the change again, which reads the corrected number.
        if (Filled(numRowInput))
        {
            numRow = Number(numRowInput!.text);
            if (numRow < 1) numRowInput.text = "1";
            else if (numRow >= MAX_ROWS + 1) numRowInput.text = MAX_ROWS.ToString();
        }
        if (Filled(numColInput))
        {
            numCol = Number(numColInput!.text);
            if (numCol < 1) numColInput.text = "1";
            else if (numCol >= 8) numColInput.text = MAX_COLUMNS.ToString();
        }
        if ((world, level) != chosen)
        {
            replaceArmed = false;
            mapArmed = false;
            if (wasEditing && !editing)
            {
                verdict.Cancel();
                ShowStatus("World " + world + " Level " + level + " is chosen: press " + LoadCaption() + " to open it. "
                    + LevelPath.Name(editedWorld, editedLevel) + " is no longer edited; nothing goes into another level.");
            }
            else if (!wasEditing && editing)
            {
                ShowStatus("Editing " + LevelPath.Name(world, level) + " again");
            }
        }
        UpdateLoadLevelText();
        UpdateUI();
    }

    /// <summary>
    /// Opens the chosen level, or a fresh grid when it does not exist yet. A file that is there but is not a
    /// level is named with the reason and left alone; a second press starts a fresh grid that will replace it.
    /// </summary>
    public void OnLoadClick()
    {
        var name = LevelPath.Name(world, level);
        var found = LevelFolder.Read(world, level, out var problem);
        string? parseProblem = null;
        if (found != null)
        {
            try
            {
                found.Parse(name);
            }
            catch (LevelFormatException e)
            {
                // The parser names the level, which the status line names already.
                var named = "level " + name + ": ";
                parseProblem = e.Message.StartsWith(named, StringComparison.Ordinal) ? e.Message[named.Length..] : e.Message;
            }
        }
        var damage = (problem.Length > 0 ? problem : parseProblem ?? "").TrimEnd('.', ' ');
        var replace = damage.Length > 0 && replaceArmed && damagedFile == damage;
        StartAfresh();
        if (!tileRegion.IsAlive()) return;
        if (damage.Length > 0 && !replace)
        {
            // Nothing of another level may stay on screen, nor be stored under this one.
            gameLevel = null;
            editedWorld = world;
            editedLevel = level;
            damagedFile = damage;
            replaceArmed = true;
            tileRegion!.Clear();
            ShowStatus("Cannot load " + name + ": " + damage + ". Press Load again to start afresh; the first store then replaces the file.");
            FinishLoad();
            return;
        }
        gameLevel = replace ? new GameLevel() : found ?? new GameLevel();
        editedWorld = world;
        editedLevel = level;
        tileRegion!.gameLevel = gameLevel;
        tileRegion.LoadBoardBackground(name);
        if (gameLevel.pieces.Length > 0)
        {
            tileRegion.LoadPieces(gameLevel, name);
            foreach (var piece in tileRegion.pieces)
                if (!piece.isExtra) pieces.Add(new List<Vector2>(piece.defaultPositions));
            doneGeneratePieces = true;
            piecesResult = gameLevel.pieces;
        }
        else
        {
            tileRegion.ClearPieces();
        }
        FinishLoad();
        if (replace)
        {
            ShowStatus("New " + name + " over the damaged file: the first store replaces it");
        }
        else if (gameLevel.positions.Length > 0)
        {
            var loaded = "Loaded " + name;
            ShowStatus(loaded + ": checking…");
            verdict.Judge(gameLevel, world, name, text => ShowStatus(loaded + ": " + text));
        }
        else
        {
            ShowStatus("New " + name + ": unlight the cells that are not part of the board, then press Map");
        }
    }

    /// <summary>Forgets the pieces, decoys, steps and questions of the level edited before.</summary>
    private void StartAfresh()
    {
        verdict.Cancel();
        piecesResult = "";
        totalTiles = 0;
        pieces.Clear();
        listExtraTile.Clear();
        doneGeneratePieces = false;
        undo.Clear();
        mapArmed = false;
        if (!replaceArmed) damagedFile = "";
        replaceArmed = false;
    }

    private void FinishLoad()
    {
        LoadListSlots();
        PaintCells();
        UpdateLoadLevelText();
        UpdateUI();
        PlayerPrefs.SetInt(PrefKeys.LEVEL_EDITOR_WORLD, world);
        PlayerPrefs.SetInt(PrefKeys.LEVEL_EDITOR_LEVEL, level);
        PlayerPrefs.Save();
    }

    /// <summary>The lit background cells of the board, in the board's order.</summary>
    public void LoadListSlots()
    {
        listSlots.Clear();
        if (!MonoUtils.instance.IsAlive()) return;
        var board = MonoUtils.instance!.backgroundTilesTransform;
        for (var i = 0; i < board.childCount; i++)
        {
            var tile = board.GetChild(i).GetComponent<Tile>();
            if (tile != null && tile.isActive && tile.type == Tile.Type.Background) listSlots.Add(tile);
        }
    }

    /// <summary>
    /// The map button: the lit cells become the board's positions text, which is stored. The map has no
    /// stones and no decoys, so on a level that has them the first press only says so and a second one maps.
    /// </summary>
    public void GeneratePositions()
    {
        if (!CanEdit("Map")) return;
        var stones = tileRegion.IsAlive() ? tileRegion!.stoneCount : 0;
        var decoys = tileRegion.IsAlive() ? tileRegion!.pieces.Count(p => p.isExtra) : 0;
        if ((stones > 0 || decoys > 0) && !mapArmed)
        {
            mapArmed = true;
            ShowStatus("Map drops " + Count(stones, "stone") + " and " + Count(decoys, "decoy") + " of " + LevelPath.Name(world, level)
                + ": press Map again to map the lit cells without them, or Undo to keep them.");
            return;
        }
        mapArmed = false;
        var step = Remember("Map");
        LoadListSlots();
        var text = new StringBuilder();
        foreach (var tile in listSlots) GameLevel.AppendPosition(text, tile.position);
        var before = (gameLevel!.positions, gameLevel.pieces);
        gameLevel.positions = text.ToString();
        // Decoys sit on cells of the map, which a new map no longer marks as theirs: Map keeps the pieces and drops the decoys.
        if (decoys > 0) gameLevel.pieces = RemoveDecoys(gameLevel.pieces);
        Log.Info(gameLevel.positions);
        if (!Store())
        {
            (gameLevel.positions, gameLevel.pieces) = before;
            return;
        }
        Keep(step);
        if (stones > 0 || decoys > 0) ReloadBoard();
        UpdateLoadLevelText();
        PaintCells();
        UpdateUI();
    }

    /// <summary>
    /// The pieces button: the unlit cells of the map become the next piece; the piece that uses the last
    /// cell puts all pieces in the tray and stores the level. Once every cell is used, the unlit cells
    /// become a decoy. Before the map is stored there is nothing to cut, and the press says so.
    /// </summary>
    public void GeneratePieces()
    {
        if (!CanEdit("Pieces") || !tileRegion.IsAlive()) return;
        mapArmed = false;
        if (gameLevel!.positions.Length == 0)
        {
            ShowStatus("Press Map first: it stores the lit cells as the board, which Pieces then cuts into pieces.");
            return;
        }
        if (!doneGeneratePieces)
        {
            var piece = listSlots.Where(t => !t.isActive && !HasElement(t.position)).Select(t => t.position).ToList();
            if (piece.Count == 0)
            {
                ShowStatus("No cell is unlit: click the cells of one piece to unlight them, then press Pieces.");
                return;
            }
            var step = Remember("Pieces");
            totalTiles += piece.Count;
            pieces.Add(CellOrder.Sorted(piece));
            piecesResult = CreatePiecesResult();
            Log.Info(piecesResult);
            if (totalTiles != listSlots.Count)
            {
                Keep(step);
                verdict.Cancel();
                ShowStatus("Piece " + pieces.Count + " cut (" + Count(piece.Count, "cell") + "); the level is stored when every cell is cut");
                PaintCells();
                UpdateUI();
                return;
            }
            var before = gameLevel.pieces;
            gameLevel.pieces = piecesResult;
            if (!Store())
            {
                gameLevel.pieces = before;
                Undo(step, restoreFile: false);
                return;
            }
            Keep(step);
            doneGeneratePieces = true;
            LoadPieces();
            foreach (var tile in listSlots) tile.SetActive(true);
            PaintCells();
            UpdateUI();
            return;
        }
        var decoy = listSlots.Where(t => !t.isActive && !listExtraTile.Contains(t.position)).Select(t => t.position).ToList();
        if (decoy.Count == 0)
        {
            ShowStatus("No cell is unlit: unlight the cells of a decoy, then press Pieces.");
            return;
        }
        var decoyStep = Remember("Pieces");
        var text = new StringBuilder();
        var decoyTiles = CellOrder.Sorted(decoy);
        GameLevel.AppendPiece(text, decoyTiles, TrayStart(decoyTiles), isExtra: true);
        Log.Info(text.ToString());
        var previous = (piecesResult, gameLevel.pieces);
        piecesResult += text;
        gameLevel.pieces = piecesResult;
        if (!Store())
        {
            (piecesResult, gameLevel.pieces) = previous;
            return;
        }
        Keep(decoyStep);
        listExtraTile.AddRange(decoy);
        LoadPieces();
        PaintCells();
        UpdateUI();
    }

    /// <summary>Whether a cell belongs to one of the generated pieces.</summary>
    public bool HasElement(Vector2 cell) => pieces.Exists(p => p.Contains(cell));

    /// <summary>
    /// The generated pieces as a pieces text, their tiles column by column, every one with its tray anchor
    /// at 0,0, or as little above it as keeps the piece on the tray grid.
    /// </summary>
    public string CreatePiecesResult()
    {
        var text = new StringBuilder();
        foreach (var piece in pieces)
        {
            var tiles = CellOrder.Sorted(piece);
            GameLevel.AppendPiece(text, tiles, TrayStart(tiles), isExtra: false);
        }
        return text.ToString();
    }

    /// <summary>
    /// Where a new piece starts in the tray: cell 0,0, lifted by as many rows as the piece reaches below its
    /// anchor there, so that none of it hangs off the grid where it could not be picked up and put back.
    /// </summary>
    public static Vector2 TrayStart(List<Vector2> tiles)
    {
        var offsets = tiles.Select(t => t - tiles[0]).ToList();
        for (var row = 0; row < LevelLimits.TRAY_ROWS; row++)
        {
            var anchor = new Vector2(0, row);
            if (HexGrid.GetMatchPositions(offsets, tiles[0].X, anchor).All(c => c.Y >= 0)) return anchor;
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// After a piece was moved in the tray: the pieces text with every piece's tray anchor, stored. Tiles are
    /// written column by column; where a loaded piece listed them otherwise, its tray anchor moves with its
    /// first tile so that the piece stays where it lies.
    /// </summary>
    public void AdjustPieces()
    {
        if (gameLevel == null || !tileRegion.IsAlive()) return;
        var step = Remember("drop");
        var text = new StringBuilder();
        foreach (var piece in tileRegion!.pieces)
        {
            var tray = piece.boardPositions.Count == piece.defaultPositions.Count
                ? piece.boardPositions
                : HexGrid.GetMatchPositions(piece.tilePositions, piece.center.X, piece.bottomPosition);
            var order = Enumerable.Range(0, piece.defaultPositions.Count).OrderBy(i => piece.defaultPositions[i], CellOrder.instance).ToList();
            GameLevel.AppendPiece(text, order.Select(i => piece.defaultPositions[i]), tray[order[0]], piece.isExtra);
        }
        var before = gameLevel.pieces;
        gameLevel.pieces = text.ToString();
        if (!Store())
        {
            gameLevel.pieces = before;
            Undo(step, restoreFile: false);
            return;
        }
        Keep(step);
        piecesResult = gameLevel.pieces;
        UpdateUI();
    }

    /// <summary>The apply button, which has nothing to do: every change is stored as it is made.</summary>
    public void ApplyLevel()
    {
        ShowStatus(gameLevel == null ? "Nothing to apply: load or add a level" : "Every change is stored as it is made; Apply has nothing left to do");
    }

    /// <summary>The undo button: takes back the last Map, Pieces or drop, the stored file included.</summary>
    public void UndoLast()
    {
        if (!CanEdit("Undo")) return;
        mapArmed = false;
        if (undo.Count == 0)
        {
            ShowStatus("Nothing to undo");
            return;
        }
        var step = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        var stored = step.storeCount != storeCount;
        if (!Undo(step, restoreFile: true)) return;
        var undone = "Undone: " + step.name + (stored ? "; " + LevelPath.Name(editedWorld, editedLevel) + " is as it was before it" : "");
        ShowStatus(undone);
        if (stored && gameLevel!.positions.Length > 0)
            verdict.Judge(gameLevel, editedWorld, LevelPath.Name(editedWorld, editedLevel), text => ShowStatus(undone + ": " + text));
    }

    /// <summary>
    /// The play button: the stored level opens in the game as a player meets it, on a throwaway save, and
    /// comes back here when it is finished or left with the back key.
    /// </summary>
    public void PlayLevel()
    {
        if (!CanEdit("Play")) return;
        if (!doneGeneratePieces)
        {
            ShowStatus(gameLevel!.positions.Length == 0 ? "Nothing to play yet: press Map, then cut the board with Pieces" : "Nothing to play yet: cut every cell into a piece first");
            return;
        }
        try
        {
            gameLevel!.Parse(LevelPath.Name(world, level));
        }
        catch (LevelFormatException e)
        {
            ShowStatus("Cannot play: " + e.Message);
            return;
        }
        verdict.Cancel();
        MakerPlay.Begin(world, level, gameLevel);
    }

    /// <summary>The map button works once a level is open; the progress line follows the maker's steps.</summary>
    public void UpdateUI()
    {
        var open = editing;
        if (mapButton.IsAlive()) mapButton!.interactable = open;
        if (piecesButton.IsAlive()) piecesButton!.interactable = open;
        if (undoButton.IsAlive()) undoButton!.interactable = open && undo.Count > 0;
        if (playButton.IsAlive()) playButton!.interactable = open && doneGeneratePieces;
        if (!progressText.IsAlive()) return;
        if (gameLevel == null)
        {
            progressText!.text = damagedFile.Length > 0 && world == editedWorld && level == editedLevel
                ? "The file is not a level: press Load again to start afresh over it, or choose another level"
                : "Choose a world and level, then Load or Add";
            return;
        }
        if (!open)
        {
            progressText!.text = "Press " + LoadCaption() + " to open World " + world + " Level " + level + " (editing is stopped)";
            return;
        }
        var decoys = tileRegion.IsAlive() ? tileRegion!.pieces.Count(p => p.isExtra) : 0;
        var inTray = tileRegion.IsAlive() ? tileRegion!.pieces.Count - decoys : 0;
        progressText!.text = gameLevel.positions.Length == 0
            ? "Step 1 of 3: click cells to unlight those off the board, then press Map"
            : !doneGeneratePieces
                ? "Step 2 of 3: " + listSlots.Count + " cells, " + totalTiles + " cut into " + pieces.Count + " pieces; unlight one piece's cells and press Pieces"
                : "Step 3 of 3: " + inTray + " pieces, " + decoys + " decoys; drag them in the tray, unlight cells and press Pieces for a decoy, or Play";
    }

    /// <summary>"Load" when the chosen level exists, "Add" when it does not.</summary>
    public void UpdateLoadLevelText()
    {
        if (loadLevelText.IsAlive()) loadLevelText!.text = LoadCaption();
    }

    /// <summary>Where a level is stored; null with the reason when it cannot be.</summary>
    public string? GetLevelPath(int world, int level) => LevelFolder.PathOf(world, level, out _);

    /// <summary>
    /// Writes the level being edited into the level that was loaded or added, and has it judged. A record the
    /// game would refuse is not written; a refused or failed write is shown and logged.
    /// </summary>
    public bool Store()
    {
        if (gameLevel == null || !editing) return false;
        var name = LevelPath.Name(editedWorld, editedLevel);
        if (LevelChecker.Refusal(gameLevel, name) is { } refusal)
        {
            Log.Error("level maker: " + name + " not stored, the game would refuse it: " + refusal);
            verdict.Cancel();
            ShowStatus("Not stored, the game would refuse it: " + refusal);
            return false;
        }
        if (!LevelFolder.Write(editedWorld, editedLevel, gameLevel, out var reason))
        {
            Log.Error("level maker: " + name + " not stored: " + reason);
            verdict.Cancel();
            ShowStatus("Not stored: " + reason);
            return false;
        }
        damagedFile = "";
        storeCount++;
        var stored = "Stored " + name + " (store " + storeCount + ")";
        ShowStatus(stored + ": checking…");
        verdict.Judge(gameLevel, editedWorld, name, text => ShowStatus(stored + ": " + text));
        return true;
    }

    /// <summary>Whether a board cell may be lit or unlit by a click: only while a level is edited.</summary>
    public bool CanToggle()
    {
        if (!CanEdit("a click")) return false;
        mapArmed = false;
        return true;
    }

    /// <summary>A board cell was lit or unlit: its look follows.</summary>
    public void OnCellToggled(Tile cell) => PaintCell(cell, MappedCells());

    /// <summary>Whether a tray piece may be picked up: only while a level is edited.</summary>
    public bool CanDrag() => CanEdit("a drag");

    private bool CanEdit(string what)
    {
        if (editing) return true;
        ShowStatus(gameLevel == null && damagedFile.Length == 0
            ? "Load or Add a level first: " + what + " needs a level to work on"
            : "Not done: World " + world + " Level " + level + " is chosen but not open. Press " + LoadCaption() + " first; " + what + " changes only the level that was opened.");
        return false;
    }

    private string LoadCaption() => LevelFolder.Exists(world, level) ? "Load" : "Add";

    /// <summary>The maker's state before a step, with the file as it is on the disk.</summary>
    private Step Remember(string name) => new(
        name, gameLevel!.positions, gameLevel.pieces, pieces.Select(p => new List<Vector2>(p)).ToList(), totalTiles, doneGeneratePieces,
        piecesResult, new List<Vector2>(listExtraTile), BoardCells().ToDictionary(t => t.position, t => t.isActive),
        storeCount, LevelFolder.RawText(editedWorld, editedLevel));

    private void Keep(Step step)
    {
        undo.Add(step);
        if (undo.Count > UNDO_DEPTH) undo.RemoveAt(0);
    }

    /// <summary>Puts the maker back as it was before a step, and the file too when the step stored it.</summary>
    private bool Undo(Step step, bool restoreFile)
    {
        if (restoreFile && step.storeCount != storeCount)
        {
            var ok = step.fileBefore != null
                ? LevelFolder.WriteText(editedWorld, editedLevel, step.fileBefore, out var reason)
                : LevelFolder.Delete(editedWorld, editedLevel, out reason);
            if (!ok)
            {
                Log.Error("level maker: " + LevelPath.Name(editedWorld, editedLevel) + " could not be taken back: " + reason);
                ShowStatus("Cannot undo " + step.name + ": " + reason);
                undo.Add(step);
                return false;
            }
        }
        verdict.Cancel();
        var boardChanged = gameLevel!.positions != step.positions;
        gameLevel.positions = step.positions;
        gameLevel.pieces = step.pieces;
        pieces.Clear();
        pieces.AddRange(step.cut);
        totalTiles = step.totalTiles;
        doneGeneratePieces = step.done;
        piecesResult = step.piecesResult;
        listExtraTile.Clear();
        listExtraTile.AddRange(step.extras);
        if (boardChanged && step.name == "Map" && gameLevel.positions.Length > 0 && tileRegion.IsAlive())
            tileRegion!.LoadBoardBackground(LevelPath.Name(editedWorld, editedLevel));
        foreach (var tile in BoardCells())
            if (step.lit.TryGetValue(tile.position, out var lit)) tile.SetActive(lit);
        LoadListSlots();
        if (tileRegion.IsAlive())
        {
            if (gameLevel.pieces.Length > 0 && doneGeneratePieces) LoadPieces();
            else tileRegion!.ClearPieces();
        }
        UpdateLoadLevelText();
        PaintCells();
        UpdateUI();
        return true;
    }

    /// <summary>Builds the board again from the stored positions (after a map that dropped stones).</summary>
    private void ReloadBoard()
    {
        if (!tileRegion.IsAlive()) return;
        var lit = BoardCells().ToDictionary(t => t.position, t => t.isActive);
        tileRegion!.LoadBoardBackground(LevelPath.Name(editedWorld, editedLevel));
        foreach (var tile in BoardCells())
            if (lit.TryGetValue(tile.position, out var on)) tile.SetActive(on);
        LoadListSlots();
        if (gameLevel!.pieces.Length > 0) LoadPieces();
        else tileRegion.ClearPieces();
    }

    private static string RemoveDecoys(string piecesText) =>
        string.Concat(piecesText.Split('|', StringSplitOptions.RemoveEmptyEntries).Where(p => !p.EndsWith("-r", StringComparison.Ordinal)).Select(p => p + "|"));

    private IEnumerable<Tile> BoardCells()
    {
        if (!MonoUtils.instance.IsAlive()) yield break;
        var board = MonoUtils.instance!.backgroundTilesTransform;
        for (var i = 0; i < board.childCount; i++)
            if (board.GetChild(i).GetComponent<Tile>() is { } tile && tile.type == Tile.Type.Background) yield return tile;
    }

    /// <summary>The cells of the stored map; null before there is one (then the lit cells are the map to be).</summary>
    private HashSet<Vector2>? MappedCells()
    {
        if (gameLevel == null || gameLevel.positions.Length == 0) return null;
        try
        {
            // The board's cells as the game reads them, stones left out.
            return new HashSet<Vector2>(new GameLevel { positions = gameLevel.positions }.Parse(LevelPath.Name(editedWorld, editedLevel)).cells);
        }
        catch (LevelFormatException)
        {
            // Only a text that reads is ever stored or shown; an unreadable one has no map to paint.
            return null;
        }
    }

    /// <summary>Gives every board cell the look of where it stands: off the board, lit, unlit for the next cut, or cut into a piece.</summary>
    public void PaintCells()
    {
        var mapped = MappedCells();
        foreach (var tile in BoardCells()) PaintCell(tile, mapped);
    }

    private void PaintCell(Tile tile, HashSet<Vector2>? mapped)
    {
        var look = LookOf(tile, mapped);
        var sprites = MonoUtils.instance.IsAlive() ? MonoUtils.instance!.tileSprites : null;
        var piece = pieces.FindIndex(p => p.Contains(tile.position));
        tile.image.sprite = look == CellLook.Cut && piece >= 0 && sprites is { Count: > 0 } ? sprites[piece % sprites.Count]
            : look == CellLook.Unlit ? TileRegion2.UnlitSprite
            : TileRegion2.CellSprite;
        var (color, label, rim) = look switch
        {
            CellLook.OffBoard => (Color.white with { a = 0f }, 0f, 0.35f),
            CellLook.Unlit => (Color.white, 1f, 0f),
            _ => (Color.white, 1f, 0.35f),
        };
        tile.image.color = color;
        if (tile.caption is { } caption)
        {
            // On a piece's colour the label is light with a shadow, so that it reads on dark colours too.
            var ink = look == CellLook.Cut ? Theme.light : Theme.makerInk;
            caption.color = ink with { a = label };
            caption.shadowColor = look == CellLook.Cut ? new Color(0, 0, 0, 0.6f) : Color.clear;
        }
        if (tile.transform.Find(RIM)?.GetComponent<Image>() is { } outline)
            outline.color = outline.color with { a = rim };
    }

    /// <summary>The name of a maker cell's faint rim, the child that shows where an unlit cell is.</summary>
    public const string RIM = "Rim";

    /// <summary>How a board cell is shown.</summary>
    public enum CellLook { OffBoard, Lit, Unlit, Cut }

    /// <summary>How a board cell is shown now.</summary>
    public CellLook LookOf(Tile tile, HashSet<Vector2>? mapped = null)
    {
        mapped ??= MappedCells();
        var onBoard = mapped == null ? tile.isActive : mapped.Contains(tile.position);
        if (!onBoard) return CellLook.OffBoard;
        if (HasElement(tile.position) && (!doneGeneratePieces || tile.isActive)) return CellLook.Cut;
        return tile.isActive ? CellLook.Lit : CellLook.Unlit;
    }

    private void LoadPieces() => tileRegion!.LoadPieces(gameLevel!, LevelPath.Name(editedWorld, editedLevel));

    private void ShowStatus(string text)
    {
        if (statusText.IsAlive()) statusText!.text = text;
    }

    private static string Count(int n, string what) => n + " " + what + (n == 1 ? "" : "s");

    private static bool Filled(InputField? input) => input.IsAlive() && input!.text.Length > 0;

    private static int Number(string text) => int.TryParse(text, out var n) ? n : 0;

    private static void SetText(InputField? input, string text)
    {
        if (input.IsAlive()) input!.text = text;
    }
}
