using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Fitting;
using Tessoria.Puzzle;

namespace Tessoria.Game.Scenes;

/// <summary>
/// The level maker, a designer's tool opened with --level-maker: the world, level and grid inputs with the
/// Load/Add, Map, Pieces, Undo, Apply and Play buttons and the status and progress lines at the top, the
/// board in the middle (scaled down to its area when larger) and the tray grid below it. Laid out in the
/// 720 × 1280 portrait design's pixels, as the game scene is, so that board and tray cells have the sizes
/// the player sees; the design area fits every window, so nothing covers the controls.
/// </summary>
public static class LevelMakerScene
{
    public const string NAME = "LevelMaker";

    private static readonly Vector2 TILE_SIZE = new(Tile.WIDTH, Tile.HEIGHT);

    /// <summary>The board area's origin: the board's centre sits <see cref="TileRegion2.BOARD_CENTRE"/> above it.</summary>
    private static readonly Vector3 BOARD_ORIGIN = new Vector3(0, -35, 0) - TileRegion2.BOARD_CENTRE;

    /// <summary>The board's room between the progress line and the tray's label.</summary>
    private static readonly Vector2 BOARD_AREA = new(700, 460);

    private static readonly Vector3 TRAY_CENTRE = new(0, -442, 0);

    private static readonly Color Ink = Theme.makerInk;
    private static readonly Color Field = Theme.makerField;

    public static void Build()
    {
        var rig = ScreenRig.Build(Theme.backgroundBottom, Theme.backgroundBottom);
        var root = rig.design;
        Ui.Image(root, "Backdrop", Vector2.Zero, new Vector2(6000, 6000), Theme.backgroundBottom);

        Ui.Text(root, "Title", "Level maker", new Vector2(0, 598), new Vector2(680, 56), 44, Theme.light, FontStyle.Bold);

        // Inputs: what to open, and the size of a fresh grid.
        var inputs = Ui.Node(root, "Inputs", new Vector2(0, 510), new Vector2(720, 110)).transform;
        var world = Input(inputs, "World", "World (1-4)", new Vector2(-270, 0));
        var level = Input(inputs, "Level", "Level (1-60)", new Vector2(-90, 0));
        var columns = Input(inputs, "Columns", "Columns (1-9)", new Vector2(90, 0));
        var rows = Input(inputs, "Rows", "Rows (1-7)", new Vector2(270, 0));

        foreach (var input in new[] { world, level, columns, rows }) input.selectOnFocus = true;

        // Buttons, each with what it does underneath.
        var buttons = Ui.Node(root, "Buttons", new Vector2(0, 400), new Vector2(720, 110)).transform;
        var load = ToolButton(buttons, "Load", "Add", -300, "open, or new grid");
        var map = ToolButton(buttons, "Map", "Map", -180, "lit cells: board");
        var cut = ToolButton(buttons, "Pieces", "Pieces", -60, "unlit: piece/decoy");
        var undo = ToolButton(buttons, "Undo", "Undo", 60, "take back a step");
        var apply = ToolButton(buttons, "Apply", "Apply", 180, "(no action)");
        var play = ToolButton(buttons, "Play", "Play", 300, "try it in the game");

        // What happened and what the checker says, wrapped over up to four lines; then the step to take.
        var status = Ui.Text(root, "Status", "", new Vector2(0, 292), new Vector2(690, 98), 20, Theme.gold, FontStyle.Bold);
        status.wordWrap = true;
        var progress = Ui.Text(root, "Progress", "", new Vector2(0, 222), new Vector2(690, 40), 18, Theme.lightSoft);
        progress.wordWrap = true;

        // The board: its cells are placed by the board region, centred on its board centre.
        var boardArea = Ui.Node(root, "BoardArea", new Vector2(BOARD_ORIGIN.X, BOARD_ORIGIN.Y), Vector2.Zero).transform;
        var board = Ui.Container(boardArea, "BackgroundTiles", Vector3.Zero);
        var region = boardArea.gameObject.AddComponent<TileRegion2>();
        region.boardArea = BOARD_AREA;

        // The tray grid and the pieces lying on it share one frame.
        Ui.Text(root, "TrayLabel", "Tray: drag the pieces to where the player will find them", new Vector2(0, -284), new Vector2(690, 26), 19, Theme.lightSoft);
        var traySize = HexGrid.FrameSize(TrayCells(), Const.SCALED_TILE);
        var tray = Ui.Node(root, "Tray", new Vector2(TRAY_CENTRE.X, TRAY_CENTRE.Y), Vector2.Zero).transform;
        var trayAt = -new Vector3(traySize / 2, 0);
        var trayGrid = Ui.Container(tray, "BottomRegion", trayAt);
        trayGrid.size = traySize;
        var trayPieces = Ui.Container(tray, "PieceRegion", trayAt);
        trayPieces.size = traySize;

        Ui.Text(root, "Help", "Click a cell to unlight or light it. Map stores the lit cells as the board; then unlight\nthe cells of one piece at a time and press Pieces. Gold: unlit, to cut next.",
            new Vector2(0, -614), new Vector2(700, 48), 18, Theme.lightSoft);

        // A touched piece is lifted into this layer, over everything else.
        var dragRegion = new GameObject("DragRegion", root).transform;

        var outline = Shapes.Hexagon(84, Color.clear, outline: 2, outlineColor: Theme.lightSoft.WithAlpha(0.35f));
        var registry = new GameObject("MonoUtils").AddComponent<MonoUtils>();
        registry.tile_background = parent => Cell(parent, outline);
        registry.tile_stone = parent => GameScene.TileTemplate(parent, "Stone", Tile.Type.Stone, TileArt.Stone(), false);
        registry.tile_normal = parent => GameScene.TileTemplate(parent, "Tile", Tile.Type.Normal, TileArt.PieceSprites()[0], true);
        registry.piece2 = parent => new GameObject("Piece", parent).AddComponent<Piece2>();
        registry.tileSprites = TileArt.PieceSprites();
        registry.backgroundTilesTransform = board;
        registry.bottomRegion = trayGrid;
        registry.pieceRegion = trayPieces;
        registry.dragRegion = dragRegion;

        var controller = SceneFrame.Controller<MakeLevelController>(new GameObject("MakeLevelController"), NAME);
        controller.music = Music.Type.None;
        controller.tileRegion = region;
        controller.worldInput = world;
        controller.levelInput = level;
        controller.numColInput = columns;
        controller.numRowInput = rows;
        controller.loadLevelText = load.GetComponentInChildren<Label>();
        controller.mapButton = map;
        controller.piecesButton = cut;
        controller.applyButton = apply;
        controller.undoButton = undo;
        controller.playButton = play;
        controller.statusText = status;
        controller.progressText = progress;
        foreach (var input in new[] { world, level, columns, rows }) input.onValueChanged.AddListener(_ => controller.OnInputValueChanged());
        load.onClick.AddListener(controller.OnLoadClick);
        map.onClick.AddListener(controller.GeneratePositions);
        cut.onClick.AddListener(controller.GeneratePieces);
        apply.onClick.AddListener(controller.ApplyLevel);
        undo.onClick.AddListener(controller.UndoLast);
        play.onClick.AddListener(controller.PlayLevel);
    }

    private static IEnumerable<Vector2> TrayCells()
    {
        for (var col = 0; col < TileRegion2.TRAY_COLUMNS; col++)
            for (var row = 0; row < TileRegion2.TRAY_ROWS; row++) yield return new Vector2(col, row);
    }

    /// <summary>A caption above a light text box that takes digits.</summary>
    private static InputField Input(Transform parent, string name, string caption, Vector2 at)
    {
        Ui.Text(parent, name + "Caption", caption, at + new Vector2(0, 34), new Vector2(170, 30), 22, Theme.lightSoft);
        var box = Ui.Image(parent, name, at - new Vector2(0, 14), new Vector2(150, 56), Field, Theme.Pill);
        box.raycastTarget = true;
        var text = Ui.Text(box.transform, "Text", "", Vector2.Zero, new Vector2(120, 44), 30, Ink, FontStyle.Bold);
        text.autoShrink = true;
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = Ui.Text(box.transform, "Placeholder", "…", Vector2.Zero, new Vector2(120, 44), 30, Theme.inkSoft);
        field.characterLimit = 4;
        field.targetGraphic = box;
        field.caretColor = Ink;
        return field;
    }

    private static Button ToolButton(Transform parent, string name, string caption, float x, string hint)
    {
        var button = Ui.Button(parent, name, new Vector2(x, 10), new Vector2(112, 64), Theme.primary, Theme.Pill, caption);
        Ui.Text(parent, name + "Hint", hint, new Vector2(x, -40), new Vector2(118, 26), 15, Theme.lightSoft).autoShrink = true;
        return button;
    }

    /// <summary>A board cell of the maker: the cell, its "col,row" label, and a faint rim that shows where an unlit cell is.</summary>
    private static Tile Cell(Transform parent, Sprite outline)
    {
        var tile = GameScene.TileTemplate(parent, "Cell", Tile.Type.Background, TileArt.Cell(), true);
        var label = Ui.Text(tile.transform, "Label", "", Vector2.Zero, new Vector2(70, 30), 20, Ink, FontStyle.Bold);
        label.raycastTarget = false;
        var rim = Ui.Image(tile.transform, MakeLevelController.RIM, Vector2.Zero, TILE_SIZE, Color.white, outline);
        rim.raycastTarget = false;
        tile.isActive = true;
        return tile;
    }
}
