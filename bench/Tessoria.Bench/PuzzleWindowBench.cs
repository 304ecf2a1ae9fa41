/*
 * Compares the frame time of the real game scene with that of a bare drawing loop. Compare first
 * calls Measure, which plays the drag on a headless host to learn where the piece lies and how
 * many sprites a frame holds. It then starts child processes that come back through TryRun into
 * RunGame or RunBare, and prints medians of the figures they report. DragScript feeds both the
 * headless measurement and the window run, so the two follow the same pointer path.
 */
using System.Globalization;
using System.Numerics;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;

namespace Tessoria.Bench;

/// <summary>
/// Frame time of the game scene in a real window while a piece is dragged round the board, against a bare
/// MonoGame loop drawing as many hexagon sprites (counted on the headless host from the same frame).
/// Each run is a child process; the sides alternate. Modes: "puzzle-window [ROUNDS]" (the comparison),
/// "puzzle-window-game FRAMES X Y" and "puzzle-window-bare FRAMES SPRITES" (one child run).
/// </summary>
internal static class PuzzleWindowBench
{
    private const int Width = 720;
    /// <summary>
    /// At this height the bare drawing's scale, viewport height / 1280, is exactly 1, so its units
    /// are pixels.
    /// </summary>
    private const int Height = 1280;
    private const int Frames = 600;
    private const int World = 4;
    private const int Level = 60;

    /// <summary>
    /// Returns false for an unknown or missing mode, which lets Program.Main offer the arguments to
    /// the next tool. Numbers are read with the invariant culture because Compare writes them that
    /// way for its children.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        var c = CultureInfo.InvariantCulture;
        switch (args[0])
        {
            case "puzzle-window":
                exitCode = Compare(args.Length > 1 ? int.Parse(args[1], c) : 3);
                return true;
            case "puzzle-window-game":
                RunGame(int.Parse(args[1], c), new Vector2(float.Parse(args[2], c), float.Parse(args[3], c)));
                return true;
            case "puzzle-window-bare":
                RunBare(int.Parse(args[1], c), int.Parse(args[2], c));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Where the first tray piece's anchor is on screen, and how many sprites a drag frame draws.</summary>
    private static (Vector2 piece, int sprites) Measure()
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(Width, Height);
        GameState.chosenWorld = World;
        GameState.chosenLevel = Level;
        TessoriaGame.Start();
        host.LoadScene(GameSetup.GAME);
        host.Run(1f);
        var piece = TileRegion.instance!.pieces[0];
        var at = Camera.main!.WorldToScreenPoint(piece.tileCenter.transform.position);
        // This first pass moves to the piece, presses and makes 30 moves, so the piece is already
        // held and the drag under way when the allocation count starts.
        foreach (var line in DragScript(at, 30)) Play(host, line);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Skip(2) drops the move to the piece and the press, since the button is still down. That
        // leaves exactly 60 moves of one frame each, hence the division by 60 below.
        foreach (var line in DragScript(at, 60).Skip(2)) Play(host, line);
        Console.WriteLine("headless drag: " + (GC.GetAllocatedBytesForCurrentThread() - before) / 60 + " B a frame on the main thread");
        // Texts are left out of the count because the bare drawing adds its own caption on top of
        // the sprites.
        var sprites = host.LastFrame.Count(d => d.Kind == DrawKind.Sprite);
        Console.WriteLine("a drag frame (piece at " + at.X.ToString("0", CultureInfo.InvariantCulture) + " " + at.Y.ToString("0", CultureInfo.InvariantCulture) + "): " + Changes(host.LastFrame));
        // If the press had missed the piece, the sprite count would describe an idle scene, so the
        // comparison stops here.
        if (piece.status != Piece.Status.Dragging) throw new InvalidOperationException("the measured drag did not hold the piece");
        return (at, sprites);
    }

    /// <summary>What costs the window's batch a flush: texture switches between sprites (text counts as a switch), clip changes and clears.</summary>
    private static string Changes(IReadOnlyList<DrawCommand> frame)
    {
        int textures = 0, clips = 0, clears = 0, texts = 0;
        object? last = null;
        RectF? clip = null;
        var distinct = new HashSet<object>();
        foreach (var d in frame)
        {
            // A clear is only counted; it leaves the remembered texture and clip as they were.
            if (d.Kind == DrawKind.Clear)
            {
                clears++;
                continue;
            }
            if (d.Clip != clip) clips++;
            clip = d.Clip;
            // Texts share one key and sprites without an image share "white". The first key counts
            // as a switch too: sprite A, a text, then A again make 3 switches over 2 textures.
            object key = d.Kind == DrawKind.Text ? "text" : (object?)d.Sprite ?? "white";
            if (d.Kind == DrawKind.Text) texts++;
            if (!Equals(key, last)) textures++;
            last = key;
            distinct.Add(key);
        }
        return frame.Count + " commands, " + texts + " texts, " + textures + " texture switches over " + distinct.Count + " textures, " + clips + " clip changes, " + clears + " clears";
    }

    /// <summary>
    /// Carries out one script line and advances the host by one frame; a line with any other verb
    /// only advances the frame.
    /// </summary>
    private static void Play(HeadlessHost host, string line)
    {
        var parts = line.Split(' ');
        switch (parts[0])
        {
            case "move": host.Input.MoveTo(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)); break;
            case "down": host.Input.Press(); break;
            case "up": host.Input.Release(); break;
        }
        host.Step();
    }

    /// <summary>Press on the piece, then circle over the board, one move a frame.</summary>
    private static IEnumerable<string> DragScript(Vector2 piece, int moves)
    {
        var c = CultureInfo.InvariantCulture;
        yield return "move " + piece.X.ToString("0", c) + " " + piece.Y.ToString("0", c);
        yield return "down";
        for (var i = 0; i < moves; i++)
        {
            // A step of 0.05 radians closes the circle in about 126 moves. Move 0 is at 560 520,
            // to the right of the centre at 360 520.
            var a = i * 0.05f;
            var p = new Vector2(Width / 2f + MathF.Cos(a) * 200, 520 + MathF.Sin(a) * 200);
            yield return "move " + p.X.ToString("0", c) + " " + p.Y.ToString("0", c);
        }
    }

    private static void RunGame(int frames, Vector2 piece)
    {
        Log.ToConsole = false;
        var script = new List<string> { "wait 20" };
        // Asks for 20 moves more than the frame limit, 620 for 600, as a margin against the
        // pointer coming to rest before the run ends.
        script.AddRange(DragScript(piece, frames + 20));
        ChildRuns.WithDataDir(data =>
        {
            var options = new WindowOptions { Width = Width, Height = Height, Benchmark = true, QuitAfterFrames = frames, Script = InputScript.Parse(script) };
            // The scene is loaded inside this callback, after the world and level are chosen,
            // because the game scene opens whichever level is chosen at that time.
            ChildRuns.Engine(options, new FrameRecorder(), () =>
            {
                // The data folder is kept in the window's engine state, which exists once the window host runs.
                AppPaths.SetDataDir(data);
                TessoriaGame.Start();
                GameState.chosenWorld = World;
                GameState.chosenLevel = Level;
                SceneManager.LoadScene(GameSetup.GAME);
            }, TessoriaGame.MakeSoundsAfterFirstFrame);
        });
    }

    /// <summary>
    /// Takes the same window size as RunGame, and its frame count and sprite count from the command
    /// line, so both sides fill the same number of pixels in the window.
    /// </summary>
    private static void RunBare(int frames, int sprites) => BareLoop.Run(Width, Height, frames, new PuzzleBareDrawing(sprites), new FrameRecorder());

    private static int Compare(int rounds)
    {
        // Measured once, before any child starts, so that every round gets the same piece position
        // and sprite count.
        var (piece, sprites) = Measure();
        var display = XDisplay.Get();
        var c = CultureInfo.InvariantCulture;
        var game = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (var r = 0; r < rounds; r++)
        {
            // One bare and one game run per round spread any slow drift in the machine's speed
            // over both sides.
            bare.Add(Child(display, "puzzle-window-bare", Frames.ToString(c), sprites.ToString(c)));
            game.Add(Child(display, "puzzle-window-game", Frames.ToString(c), piece.X.ToString(c), piece.Y.ToString(c)));
        }
        string F(double v) => v.ToString("0.00", c);
        // A key missing from a run becomes NaN here instead of an exception; the figures read with
        // d["..."] must be present in each run.
        static double Med(List<Dictionary<string, double>> runs, string key) => ChildRuns.Median(runs.Select(d => d.GetValueOrDefault(key, double.NaN)));
        var gf = ChildRuns.Median(game.Select(d => d["frame-ms"]));
        var bf = ChildRuns.Median(bare.Select(d => d["frame-ms"]));
        Console.WriteLine("game scene (world " + World + " level " + Level + ") at " + Width + "x" + Height + " with a piece dragged every frame, " + sprites + " sprites a frame; " + rounds + " rounds of " + Frames + " frames (medians)");
        // A ratio above 1 means the game is slower: 3.00 ms against 2.00 ms prints 1.50.
        Console.WriteLine("frame time: game " + F(gf) + " ms, bare MonoGame " + F(bf) + " ms, ratio " + F(gf / bf));
        Console.WriteLine("  game runs: " + string.Join(", ", game.Select(d => F(d["frame-ms"]))) + "; bare runs: " + string.Join(", ", bare.Select(d => F(d["frame-ms"]))));
        Console.WriteLine("main-thread allocation a frame: game " + F(ChildRuns.Median(game.Select(d => d["alloc-bytes-per-frame"]))) + " B, bare " + F(ChildRuns.Median(bare.Select(d => d["alloc-bytes-per-frame"]))) + " B");
        // Overdraw and layer figures are read from the game runs alone.
        Console.WriteLine("overdraw (pixels drawn a frame / window pixels): drawn whole " + F(ChildRuns.Median(game.Select(d => d["overdraw-whole"])))
            + ", with the kept layer " + F(ChildRuns.Median(game.Select(d => d["overdraw"]))) + " (" + ChildRuns.Median(game.Select(d => d["layer-frames"])).ToString("0", c) + " frames over the layer)");
        Console.WriteLine("memory: peak " + F(Med(game, "peak-mb")) + " MB against " + F(Med(bare, "peak-mb")) + " MB for the bare loop, ratio " + F(Med(game, "peak-mb") / Med(bare, "peak-mb"))
            + "; large-object heap " + F(Med(game, "loh-mb")) + " MB against " + F(Med(bare, "loh-mb")) + " MB");
        return 0;
    }

    /// <summary>
    /// The first of args is the mode name, which TryRun in the child process uses to choose its
    /// side.
    /// </summary>
    private static Dictionary<string, double> Child(string display, params string[] args) =>
        ChildRuns.Bench(display, TimeSpan.FromMinutes(2), "frame-ms", args);
}
