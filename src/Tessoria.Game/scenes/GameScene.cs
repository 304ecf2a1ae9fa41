using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>
/// The game scene, top to bottom: camera, backdrop, the level caption, the board, the tray, the hint
/// button, and the drag layer over everything. Laid out in the 720 × 1280 portrait design's pixels under a
/// canvas root of scale 0.01 (one world unit is 100 layout units).
/// </summary>
public static class GameScene
{
    public const string NAME = "Game";

    private static readonly Vector2 DESIGN = new(720, 1280);
    private static readonly Vector2 TILE_SIZE = new(Tile.WIDTH, Tile.HEIGHT);

    /// <summary>Where the board's centre sits: the upper part of the screen, below the caption.</summary>
    private static readonly Vector3 BOARD_CENTRE = new(0, 170, 0);

    private static readonly Vector3 TRAY_CENTRE = new(0, -385, 0);

    public const float HINT_ALPHA_STEP = 0.075f;

    public static void Build()
    {
        var rig = ScreenRig.Build(Theme.gameBackgroundBottom, Theme.gameBackgroundBottom);
        var root = rig.design;

        // Backdrop: a gradient with a faint hexagon lattice over it.
        Ui.Image(root, "Backdrop", Vector2.Zero, DESIGN * 1.6f, Color.white, Theme.GameBackground);
        var pattern = new GameObject("BackgroundPattern", root).AddComponent<GridTile>();
        pattern.numRight = 3;
        pattern.numTop = 4;
        pattern.tile = parent => Ui.Image(parent, "Pattern", Vector2.Zero, TileArt.PATTERN_SIZE, Color.white, TileArt.Pattern());

        // Header: the level caption; the pause button goes on its left and the replay button on its right.
        var header = new GameObject("Header", root).transform;
        header.localPosition = new Vector3(0, 580, 0);
        header.size = new Vector2(720, 120);
        var caption = Ui.Text(header, "LevelText", "", Vector2.Zero, new Vector2(380, 90), 56, Theme.light, FontStyle.Bold);
        caption.shadowColor = Theme.gameTextShadow;
        var pause = Ui.Button<ButtonPause>(header, "Pause", new Vector2(-285, 0), new Vector2(96, 96), Theme.backgroundTop, Theme.Circle);
        Ui.Icon(pause.transform, Theme.Pause, 48, Theme.light);
        var replay = Ui.Button<ButtonReplay>(header, "Replay", new Vector2(285, 0), new Vector2(96, 96), Theme.backgroundTop, Theme.Circle);
        Ui.Icon(replay.transform, Theme.Replay, 52, Theme.light);
        replay.showConfirmDialog = true;
        replay.useScreenFader = true;

        // The board: cells with their underlay, hint pieces, then the pieces lying on it.
        var board = Ui.Container(root, "TileRegion", BOARD_CENTRE);
        var tileRegion = board.gameObject.AddComponent<TileRegion>();
        var backgroundTiles = Ui.Container(board, "BackgroundTiles", Vector3.Zero);
        var hintPieces = Ui.Container(board, "HintPieces", Vector3.Zero);
        // Hint pieces pulse, so a hint reads as a guide and not as a piece the player placed. The pulse is
        // drawn in steps of 0.075 (12 a cycle, 10 a second): each step redraws the window, and under software
        // GL a redraw at every frame costs a core.
        var pulse = hintPieces.gameObject.AddComponent<CanvasGroup>();
        pulse.alphaStep = HINT_ALPHA_STEP;
        pulse.alphaStepOrigin = HintEffect.MIN_ALPHA;
        hintPieces.gameObject.AddComponent<HintEffect>();
        var boardPieces = Ui.Container(board, "Pieces", Vector3.Zero);

        // The tray: footprints, then the pieces resting on them.
        var tray = new GameObject("Tray", root).transform;
        tray.localPosition = TRAY_CENTRE;
        var trayFootprints = Ui.Container(tray, "BottomRegionBG", Vector3.Zero);
        var trayPieces = Ui.Container(tray, "PiecesBottom", Vector3.Zero);

        // Hint button with its credit badge, over a soft glow.
        var hint = new GameObject("Hint", root).transform;
        hint.localPosition = new Vector3(270, -560, 0);
        var glow = Ui.Image(hint, "HintGlow", Vector2.Zero, new Vector2(190, 190), Color.white, TileArt.Glow());
        glow.gameObject.AddComponent<CanvasGroup>().alpha = 0.45f;
        var face = Ui.Image(hint, "HintButton", Vector2.Zero, new Vector2(112, 112), Color.white, TileArt.Button());
        face.raycastTarget = true;
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => MainController.instance?.ShowHint());
        Ui.Image(face.transform, "Bulb", new Vector2(0, 4), new Vector2(64, 64), Theme.light, Theme.Bulb);
        var badge = Ui.Image(hint, "HintBadge", new Vector2(40, 40), new Vector2(52, 52), Color.white, TileArt.Badge());
        var credits = Ui.Text(badge.transform, "HintText", "", Vector2.Zero, new Vector2(52, 52), 30, Theme.light, FontStyle.Bold);
        credits.gameObject.AddComponent<HintText>();

        // A touched piece is lifted into this layer, over the board, the tray and the buttons.
        var dragRegion = new GameObject("DragRegion", root).transform;

        // The fit highlight rings the target cells over the dragged piece, which covers them while it fits;
        // markers are placed by world position, so this layer needs only the board's scale.
        var highlights = Ui.Container(root, "Highlights", Vector3.Zero);

        var registry = new GameObject("MonoUtils").AddComponent<MonoUtils>();
        registry.tile_background = parent => TileTemplate(parent, "Cell", Tile.Type.Background, TileArt.Cell(), false);
        registry.tile_background2 = parent => TileTemplate(parent, "Underlay", Tile.Type.Background, TileArt.Underlay(), false, TileArt.OVERHANG_SIZE);
        registry.tile_background_bottom = parent => TileTemplate(parent, "Footprint", Tile.Type.Background, TileArt.Footprint(), false);
        registry.tile_shadow = parent => TileTemplate(parent, "Shadow", Tile.Type.Normal, TileArt.Shadow(), false, TileArt.OVERHANG_SIZE);
        registry.tile_stone = parent => TileTemplate(parent, "Stone", Tile.Type.Stone, TileArt.Stone(), false);
        registry.tile_normal = parent => TileTemplate(parent, "Tile", Tile.Type.Normal, TileArt.PieceSprites()[0], true);
        registry.piece = PieceTemplate;
        registry.tileSprites = TileArt.PieceSprites();
        registry.dragRegion = dragRegion;
        registry.hintPiecesTransform = hintPieces;
        registry.backgroundTilesTransform = backgroundTiles;
        registry.piecesTransform = boardPieces;
        registry.piecesBottomTransform = trayPieces;
        registry.bottomRegionBGTransform = trayFootprints;
        registry.highlightsTransform = highlights;

        var controllerObject = new GameObject("MainController");
        var pooler = controllerObject.AddComponent<Pooler>();
        pooler.pooledObject = HighlightTemplate;
        var controller = SceneFrame.Controller<MainController>(controllerObject, "Game");
        SceneFrame.DialogLayer(rig.camera);
        // Made before the back key, so that a piece held from the keyboard takes Escape first.
        new GameObject("KeyboardPlay").AddComponent<KeyboardPlay>().hintButton = button;
        // The back key leaves for the level grid when no dialog is open, or for the level maker that opened a level to try it.
        var back = new GameObject("BackKey").AddComponent<GotoScene>();
        back.sceneIndex = MakerPlay.active ? GameSetup.LEVEL_MAKER : GameSetup.LEVEL_SELECT;
        back.useScreenFader = true;
        back.useKeyCode = true;
        back.keyCode = Key.Escape;
        controller.tileRegion = tileRegion;
        controller.backKey = back;
        controller.levelText = caption;
        controller.finishedBar = FinishedBar(root);
    }

    /// <summary>Next and Replay over the middle of the finished board, for when the completion dialog was dismissed.</summary>
    private static GameObject FinishedBar(Transform root)
    {
        var bar = Ui.Node(root, "FinishedBar", new Vector2(BOARD_CENTRE.X, BOARD_CENTRE.Y), new Vector2(600, 150));
        var focus = bar.AddComponent<FocusScope>();
        Ui.Image(bar.transform, "Card", Vector2.Zero, new Vector2(600, 150), Theme.card.WithAlpha(0.92f), Theme.Card).raycastTarget = true;
        Ui.Button(bar.transform, "Replay", new Vector2(-140, 0), new Vector2(240, 104), Theme.muted, () => MainController.instance?.Replay(), Theme.Pill, "Replay");
        // Named as on the completion dialog: after a daily puzzle it goes back to the calendar.
        var next = GameState.daily != null ? "Calendar" : "Next";
        focus.firstSelected = Ui.Button(bar.transform, "Next", new Vector2(140, 0), new Vector2(240, 104), Theme.primary, MainController.LoadNextLevel, Theme.Pill, next);
        bar.SetActive(false);
        return bar;
    }

    internal static Tile TileTemplate(Transform parent, string name, Tile.Type type, Sprite sprite, bool takesPointer, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        go.transform.size = size ?? TILE_SIZE;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = takesPointer;
        var tile = go.AddComponent<Tile>();
        tile.type = type;
        return tile;
    }

    private static Piece PieceTemplate(Transform parent)
    {
        var go = new GameObject("Piece", parent);
        var piece = go.AddComponent<Piece>();
        piece.shadows = new GameObject("Shadows", go.transform);
        return piece;
    }

    private static GameObject HighlightTemplate(Transform parent)
    {
        return Ui.Image(parent, "Highlight", Vector2.Zero, TILE_SIZE, Color.white, TileArt.Highlight()).gameObject;
    }
}
