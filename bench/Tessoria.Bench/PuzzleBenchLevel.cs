/*
 * Builds a made-up level, writes it to a fresh temporary folder and opens it in the game scene
 * without a window, for benchmarks that need a loaded board. The constructor points the resource
 * root and the chosen world and level at that file before it loads the scene; Dispose deletes the
 * folder.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Puzzle;

namespace Tessoria.Bench;

/// <summary>
/// A board of 60 cells (ten columns of six) cut into twelve pieces of five along a snake through the
/// columns, opened in the game scene on a headless host with levels in a temporary resource folder.
/// </summary>
internal sealed class PuzzleBenchLevel : IDisposable
{
    public const int WORLD = 9;
    public const int LEVEL = 1;

    private readonly string folder;

    public readonly HeadlessHost host;
    public readonly GameLevel level;

    public PuzzleBenchLevel()
    {
        host = new HeadlessHost();
        Log.ToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "tessoria-bench-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(folder, "Levels", "World_" + WORLD);
        Directory.CreateDirectory(dir);
        level = Make();
        File.WriteAllText(Path.Combine(dir, "Level_" + LEVEL + ".json"), level.ToJson());
        Resources.Root = folder;
        GameState.chosenWorld = WORLD;
        GameState.chosenLevel = LEVEL;
        TessoriaGame.Start(scenes: game => game.Register(GameSetup.GAME, GameScene.NAME, GameScene.Build));
        host.LoadScene(GameSetup.GAME);
        host.Step();
    }

    public static string Name => "World_" + WORLD + "/Level_" + LEVEL;

    public TileRegion region => TileRegion.instance!;

    private static GameLevel Make()
    {
        var snake = new List<Vector2>();
        // Even columns run 0 to 5 and odd ones 5 to 0, so column 0 ends beside the start of column
        // 1 and a run of five cells stays connected across the turn.
        for (var c = 0; c < 10; c++)
            for (var i = 0; i < 6; i++) snake.Add(new Vector2(c, c % 2 == 0 ? i : 5 - i));
        var positions = string.Join("|", snake.OrderBy(v => v.X).ThenBy(v => v.Y).Select(Text));
        var pieces = new List<string>();
        for (var k = 0; k < 12; k++)
        {
            var cells = snake.Skip(5 * k).Take(5).OrderBy(v => v.X).ThenBy(v => v.Y).Select(Text);
            // The five cells are followed by one more pair, whose values step six to a row; k = 7
            // gives 5,0-6,0-6,1-6,2-6,3-3,12.
            pieces.Add(string.Join("-", cells) + "-" + (k % 6 * 3) + "," + (5 + k / 6 * 7));
        }
        return new GameLevel { positions = positions, pieces = string.Join("|", pieces) };
    }

    private static string Text(Vector2 v) => (int)v.X + "," + (int)v.Y;

    public void Dispose()
    {
        // An IOException here leaves the folder behind instead of failing the benchmark.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
