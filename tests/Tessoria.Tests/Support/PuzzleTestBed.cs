using System.Numerics;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Support;

/// <summary>
/// The game scene on a headless host with levels from a temporary resource folder and preferences in a
/// temporary data folder, driven by pointer input as a player would.
/// </summary>
internal sealed class PuzzleTestBed : IDisposable
{
    /// <summary>The worked example: six cells and a stone; two pieces and a decoy.</summary>
    public const string EXAMPLE_POSITIONS = "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|";
    public const string EXAMPLE_PIECES = "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|";

    /// <summary>The stored placement of the worked example finished with every piece on its listed cells.</summary>
    public const string EXAMPLE_SOLVED = "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"1,1\"}]}";

    public const int WORLD = 9;

    private readonly string folder;

    public readonly HeadlessHost host;
    public readonly List<string> errors = new();

    public PuzzleTestBed(int width = 720, int height = 1280)
    {
        host = new HeadlessHost(width, height);
        folder = Path.Combine(Path.GetTempPath(), "tessoria-puzzle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Resources.Root = Path.Combine(folder, "Resources");
        PlayerPrefs.UseFolder(Path.Combine(folder, "data"));
        Log.Written += OnLog;
        TessoriaGame.Start(scenes: game => game.Register(GameSetup.GAME, GameScene.NAME, GameScene.Build));
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        PlayerPrefs.UseMemory();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) errors.Add(message);
    }

    /// <summary>Writes a level asset into the resource folder.</summary>
    public void AddLevel(int level, string positions, string pieces) =>
        AddLevelFile(level, new GameLevel { positions = positions, pieces = pieces }.ToJson());

    /// <summary>Writes a level file of any text, as a damaged or hostile file would be.</summary>
    public void AddLevelFile(int level, string text)
    {
        var path = LevelPath.File(Path.Combine(Resources.Root, "Levels"), WORLD, level);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Opens the game scene on a level, as the level button does.</summary>
    public void Open(int level)
    {
        GameState.chosenWorld = WORLD;
        GameState.chosenLevel = level;
        host.LoadScene(GameSetup.GAME);
        host.Step();
    }

    public TileRegion region => TileRegion.instance ?? throw new InvalidOperationException("no board");

    public Piece Piece(int id) => region.pieces[id];

    public Tile Cell(int col, int row) => region.slots[new Vector2(col, row)];

    public Camera camera => Camera.main ?? throw new InvalidOperationException("no camera");

    public Vector2 ScreenOf(Vector3 world) => camera.WorldToScreenPoint(world);

    /// <summary>
    /// Presses on the piece's anchor tile, drags in steps so that the anchor tile ends the given world offset
    /// away from the cell, and lets go. Returns after the glide has ended.
    /// </summary>
    public void DragOnto(Piece piece, Vector2 cell, Vector3 offset = default, int steps = 6)
    {
        var from = ScreenOf(piece.tileCenter.transform.position);
        host.Input.MoveTo(from);
        host.Step();
        host.Input.Press();
        host.Step();
        // Aim as a player does: the lifted piece rides upDelta above the finger.
        var target = ScreenOf(Cell((int)cell.X, (int)cell.Y).transform.position + offset - piece.upDelta);
        for (var i = 1; i <= steps; i++)
        {
            host.Input.MoveTo(Vector2.Lerp(from, target, i / (float)steps));
            host.Step();
        }
        host.Input.Release();
        host.Step();
        Settle();
    }

    /// <summary>Runs frames until no piece is moving by itself.</summary>
    public void Settle()
    {
        Assert.True(host.RunUntil(() => region.pieces.TrueForAll(p => p.status != Tessoria.Game.Puzzle.Piece.Status.OnTween), 5f), "a piece kept gliding");
    }

    /// <summary>The names of the effects played so far, in order (the sound player's one-shots).</summary>
    public List<string?> Effects() =>
        ((HeadlessAudioBackend)host.Runtime.Audio).Events.Where(e => e.kind == AudioEventKind.OneShot).Select(e => e.clip).ToList();

    public static IEnumerable<Vector2> CellsOf(IEnumerable<Tile> tiles) => tiles.Select(t => t.position);
}
