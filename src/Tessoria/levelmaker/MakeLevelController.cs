using System.Numerics;
using System.Text;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// The level maker's scene controller. The designer chooses a world and level and loads it (or adds it
/// afresh on a grid of the chosen size), unlights cells by clicking them and stores the lit ones as the
/// board ("Map"), then unlights the cells of one piece after another and cuts each off ("Pieces") until
/// every cell belongs to a piece; after that a press of "Pieces" makes a decoy of the unlit cells. The
/// pieces are arranged by dragging them on the tray grid. Every change is stored at once and judged on
/// the status line.
/// </summary>
public sealed class MakeLevelController : BaseController
{
    public static MakeLevelController? instance;

    public const int DEFAULT_COLUMNS = 6;
    public const int DEFAULT_ROWS = 5;
    public const int MAX_COLUMNS = 9;
    public const int MAX_ROWS = 7;

    public TileRegion2? tileRegion;

    /// <summary>The level being edited; null until the first load.</summary>
    public GameLevel? gameLevel;

    public InputField? worldInput, levelInput, numColInput, numRowInput;

    /// <summary>Caption of the load button: "Load" or "Add".</summary>
    public Label? loadLevelText;

    public Button? mapButton, piecesButton, applyButton;

    /// <summary>What the last store did and what the checker and solver say of the stored level.</summary>
    public Label? statusText;

    /// <summary>Where the maker stands: cells, cells cut into pieces, pieces and decoys.</summary>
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

    protected override void Awake()
    {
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
    }

    /// <summary>
    /// Any of the four inputs changed: "-" alone is emptied, the numbers are read, the grid size is held to
    /// 1…7 rows and 1…9 columns, and the load button says whether the level exists.
    /// </summary>
    public void OnInputValueChanged()
    {
        foreach (var input in new[] { worldInput, levelInput, numColInput, numRowInput })
            if (input.IsAlive() && input!.text == "-") input.text = "";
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
        UpdateLoadLevelText();
    }

    /// <summary>Opens the chosen level, or a fresh grid when it does not exist yet.</summary>
    public void OnLoadClick()
    {
        gameLevel = LevelFolder.Read(world, level) ?? new GameLevel();
        piecesResult = "";
        totalTiles = 0;
        pieces.Clear();
        listExtraTile.Clear();
        doneGeneratePieces = false;
        if (!tileRegion.IsAlive()) return;
        tileRegion!.gameLevel = gameLevel;
        try
        {
            tileRegion.LoadBoardBackground();
            if (gameLevel.pieces.Length > 0)
            {
                tileRegion.LoadPieces(gameLevel);
                foreach (var piece in tileRegion.pieces) pieces.Add(new List<Vector2>(piece.defaultPositions));
                doneGeneratePieces = true;
                piecesResult = gameLevel.pieces;
            }
            else
            {
                tileRegion.ClearPieces();
            }
            ShowStatus((gameLevel.positions.Length > 0 ? "Loaded " : "New ") + LevelPath.Name(world, level));
        }
        catch (LevelFormatException e)
        {
            tileRegion.ClearPieces();
            ShowStatus("Cannot load: " + e.Message);
        }
        LoadListSlots();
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

    /// <summary>The map button: the lit cells become the board's positions text, which is stored.</summary>
    public void GeneratePositions()
    {
        if (gameLevel == null) return;
        LoadListSlots();
        var text = new StringBuilder();
        foreach (var tile in listSlots) GameLevel.AppendPosition(text, tile.position);
        gameLevel.positions = text.ToString();
        Log.Info(gameLevel.positions);
        Store();
        UpdateLoadLevelText();
        UpdateUI();
    }

    /// <summary>
    /// The pieces button: the unlit cells of the map become the next piece; the piece that uses the last
    /// cell puts all pieces in the tray and stores the level. Once every cell is used, the unlit cells
    /// become a decoy.
    /// </summary>
    public void GeneratePieces()
    {
        if (gameLevel == null || !tileRegion.IsAlive()) return;
        if (!doneGeneratePieces)
        {
            var piece = listSlots.Where(t => !t.isActive && !HasElement(t.position)).Select(t => t.position).ToList();
            if (piece.Count == 0) return;
            totalTiles += piece.Count;
            pieces.Add(piece);
            piecesResult = CreatePiecesResult();
            Log.Info(piecesResult);
            if (totalTiles != listSlots.Count)
            {
                UpdateUI();
                return;
            }
            doneGeneratePieces = true;
            gameLevel.pieces = piecesResult;
            if (!LoadPieces()) return;
            foreach (var tile in listSlots) tile.SetActive(true);
            UpdateUI();
            Store();
            return;
        }
        var decoy = listSlots.Where(t => !t.isActive && !listExtraTile.Contains(t.position)).Select(t => t.position).ToList();
        if (decoy.Count == 0) return;
        listExtraTile.AddRange(decoy);
        var text = new StringBuilder();
        GameLevel.AppendPiece(text, decoy, Vector2.Zero, isExtra: true);
        Log.Info(text.ToString());
        piecesResult += text;
        gameLevel.pieces = piecesResult;
        if (!LoadPieces()) return;
        UpdateUI();
        Store();
    }

    /// <summary>Whether a cell belongs to one of the generated pieces.</summary>
    public bool HasElement(Vector2 cell) => pieces.Exists(p => p.Contains(cell));

    /// <summary>The generated pieces as a pieces text, every one with its tray anchor at 0,0.</summary>
    public string CreatePiecesResult()
    {
        var text = new StringBuilder();
        foreach (var piece in pieces) GameLevel.AppendPiece(text, piece, Vector2.Zero, isExtra: false);
        return text.ToString();
    }

    /// <summary>After a piece was moved in the tray: the pieces text with every piece's tray anchor, stored.</summary>
    public void AdjustPieces()
    {
        if (gameLevel == null || !tileRegion.IsAlive()) return;
        var text = new StringBuilder();
        foreach (var piece in tileRegion!.pieces)
            GameLevel.AppendPiece(text, piece.defaultPositions, piece.boardPositions.Count > 0 ? piece.boardPositions[0] : piece.bottomPosition, piece.isExtra);
        gameLevel.pieces = text.ToString();
        Store();
        piecesResult = gameLevel.pieces;
    }

    /// <summary>The apply button, which has nothing to do: every change is stored as it is made.</summary>
    public void ApplyLevel()
    {
    }

    /// <summary>The map button works once a level is open; the progress line follows the maker's state.</summary>
    public void UpdateUI()
    {
        if (mapButton.IsAlive()) mapButton!.interactable = gameLevel != null;
        if (!progressText.IsAlive()) return;
        if (gameLevel == null)
        {
            progressText!.text = "Choose a world and level, then Load or Add";
            return;
        }
        var decoys = tileRegion.IsAlive() ? tileRegion!.pieces.Count(p => p.isExtra) : 0;
        var inTray = tileRegion.IsAlive() ? tileRegion!.pieces.Count - decoys : 0;
        progressText!.text = doneGeneratePieces
            ? inTray + " pieces, " + decoys + " decoys: drag them in the tray, or unlight cells and press Pieces for a decoy"
            : listSlots.Count + " cells, " + totalTiles + " in " + pieces.Count + " pieces: unlight the cells of a piece and press Pieces";
    }

    /// <summary>"Load" when the chosen level exists, "Add" when it does not.</summary>
    public void UpdateLoadLevelText()
    {
        if (loadLevelText.IsAlive()) loadLevelText!.text = LevelFolder.Exists(world, level) ? "Load" : "Add";
    }

    /// <summary>Where a level is stored; null with the reason when it cannot be.</summary>
    public string? GetLevelPath(int world, int level) => LevelFolder.PathOf(world, level, out _);

    /// <summary>Writes the level being edited and has it judged; a refused or failed write is shown and logged.</summary>
    public bool Store()
    {
        if (gameLevel == null) return false;
        var name = LevelPath.Name(world, level);
        if (!LevelFolder.Write(world, level, gameLevel, out var reason))
        {
            Log.Error("level maker: " + name + " not stored: " + reason);
            verdict.Cancel();
            ShowStatus("Not stored: " + reason);
            return false;
        }
        var stored = "Stored " + name;
        ShowStatus(stored + ": checking…");
        verdict.Judge(gameLevel, world, name, text => ShowStatus(stored + ": " + text));
        return true;
    }

    private bool LoadPieces()
    {
        try
        {
            tileRegion!.LoadPieces(gameLevel!);
            return true;
        }
        catch (LevelFormatException e)
        {
            ShowStatus("Cannot show the pieces: " + e.Message);
            return false;
        }
    }

    private void ShowStatus(string text)
    {
        if (statusText.IsAlive()) statusText!.text = text;
    }

    private static bool Filled(InputField? input) => input.IsAlive() && input!.text.Length > 0;

    private static int Number(string text) => int.TryParse(text, out var n) ? n : 0;

    private static void SetText(InputField? input, string text)
    {
        if (input.IsAlive()) input!.text = text;
    }
}
