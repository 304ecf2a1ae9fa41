using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Support;

/// <summary>
/// The level maker in the whole game on a headless host, storing into a fresh authoring folder, with the
/// game's own levels taken from an empty resource folder; the steps are a designer's: type, click, drag.
/// </summary>
internal sealed class MakerUnderTest : IDisposable
{
    private readonly TempFolder folder = new();
    public readonly GameUnderTest game;
    public readonly LogCapture log = new();

    public MakerUnderTest(int width = 720, int height = 1280)
    {
        game = new GameUnderTest(width, height);
        Resources.Root = Path.Combine(folder.Path, "Resources");
        LevelFolder.Directory = levelsDir;
        Directory.CreateDirectory(levelsDir);
        game.Open(GameSetup.LEVEL_MAKER);
    }

    public HeadlessHost host => game.host;

    public string levelsDir => Path.Combine(folder.Path, "levels");

    public string root => folder.Path;

    public MakeLevelController maker => MakeLevelController.instance ?? throw new InvalidOperationException("no level maker");

    public TileRegion2 region => TileRegion2.instance ?? throw new InvalidOperationException("no maker board");

    public string FileOf(int world, int level) => Path.Combine(levelsDir, "World_" + world, "Level_" + level + ".json");

    /// <summary>The stored level, or null when nothing was written.</summary>
    public GameLevel? Stored(int world, int level) =>
        File.Exists(FileOf(world, level)) ? GameLevel.FromJson(File.ReadAllText(FileOf(world, level)), out _) : null;

    public string status => maker.statusText!.text;

    /// <summary>Clears an input by its backspace key and types into it, as a designer does.</summary>
    public void Type(InputField input, string text)
    {
        host.Click(host.ScreenPointOf(input.transform));
        while (input.text.Length > 0)
        {
            var before = input.text;
            host.PressKey(Key.Backspace);
            if (input.text == before) break;
        }
        if (text.Length > 0)
        {
            host.Input.Type(text);
            host.Step();
        }
        host.PressKey(Key.Enter);
    }

    /// <summary>Opens a world and level in the maker (Load, or Add when it does not exist).</summary>
    public void Open(int world, int level)
    {
        Type(maker.worldInput!, world.ToString());
        Type(maker.levelInput!, level.ToString());
        Press(maker.loadLevelText!.transform.parent!);
    }

    public void Press(Transform button) => host.Click(host.ScreenPointOf(button));

    public void Press(Button? button) => Press(button!.transform);

    public void PressMap() => Press(maker.mapButton);

    public void PressPieces() => Press(maker.piecesButton);

    /// <summary>The maker's board cell at a cell.</summary>
    public Tile Cell(int col, int row) =>
        BoardCells().FirstOrDefault(t => t.position == new Vector2(col, row)) ?? throw new InvalidOperationException("no cell " + col + "," + row);

    public IEnumerable<Tile> BoardCells()
    {
        var board = MonoUtils.instance!.backgroundTilesTransform;
        for (var i = 0; i < board.childCount; i++)
            if (board.GetChild(i).GetComponent<Tile>() is { } tile) yield return tile;
    }

    public void ClickCell(int col, int row) => host.Click(host.ScreenPointOf(Cell(col, row).transform));

    /// <summary>Drags a tray piece by its anchor tile so that the anchor ends over the given world point, and waits for its glide.</summary>
    public void DragPiece(Piece2 piece, Vector3 target)
    {
        var camera = Camera.main!;
        host.Drag(camera.WorldToScreenPoint(piece.tileCenter.transform.position), camera.WorldToScreenPoint(target), 8);
        Assert.True(host.RunUntil(() => piece.status == Piece.Status.OnBottom, 3f), "the piece kept gliding");
    }

    /// <summary>Runs frames until the status line has a verdict.</summary>
    public void WaitForVerdict()
    {
        Assert.True(host.RunUntil(() => !status.EndsWith("checking…", StringComparison.Ordinal), 30f), "no verdict: " + status);
    }

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
        folder.Dispose();
    }
}
