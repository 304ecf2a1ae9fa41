using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.Timing;
using Tessoria.Engine.Web;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Audio;

namespace Tessoria;

public static class Program
{
    public static int Main(string[] args)
    {
        // What the game needs before its window (its options, its engine state, the data folder and its checks,
        // the log, the work done beside the window's making) is made on a worker while this thread starts SDL,
        // which the window's making would otherwise begin with. Nothing is shown before the window is made, and
        // a run that only prints (its usage or its version) starts no video.
        var preparing = Task.Run(() => Prepare(args));
        var printsOnly = args.Contains("--help") || args.Contains("--version");
        if (!printsOnly) SdlVideo.Start();
        var (exitCode, prepared) = preparing.GetAwaiter().GetResult();
        if (prepared == null)
        {
            SdlVideo.Stop();
            return exitCode;
        }
        var (options, runtime, fontCheck, windowSize, warmUp, icon, script, placeReading) = prepared;
        // The engine state is this thread's from here on too.
        Runtime.MakeCurrent(runtime);

        var window = new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FitDisplay = !options.WindowGiven,
            PlaceReading = placeReading,
            QuitAfterFrames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Script = script,
            Icon = () => icon.Result,
        };
        WindowHost host;
        try
        {
            host = new WindowHost(window, runtime);
            windowSize.TrySetResult(host.OpeningSize);
        }
        catch (Exception e)
        {
            windowSize.TrySetCanceled();
            // With no font either, that is the reason to give: there would be nothing to show.
            if (NoFont(fontCheck)) return 2;
            Log.Error("the game stopped", e);
            return 1;
        }
        using (host)
        {
            TessoriaGame.MakeSoundsAfterFirstFrame(host);
            // Kept with the preferences, which are saved when the game pauses or quits.
            host.PlaceChanged += place => PlayerPrefs.SetString(PrefKeys.WINDOW_PLACE, place.ToString());

            // Text is drawn from the first frame on: without a font there is no game to show.
            if (NoFont(fontCheck)) return 2;
            if (!Play(host, options, warmUp)) return 1;
        }
        WebEngine.Shutdown();
        Log.Info("bye");
        return 0;
    }

    /// <summary>What is made before the window, and the work begun beside it.</summary>
    private sealed record Prepared(GameOptions Options, Runtime Runtime, Task<string?> FontCheck, TaskCompletionSource<(int width, int height)> WindowSize, Task WarmUp,
        Task<PixelBuffer> Icon, InputScript? Script, Task<WindowPlace?>? PlaceReading);

    /// <summary>
    /// The options read, and the window's engine state, made current on this flow, with the options, the data
    /// folder and the log set on it, and the work that runs while the window is made begun. Without a game to
    /// run (the usage or the version printed, or an option refused with the reason printed) the code to exit with.
    /// </summary>
    private static (int exitCode, Prepared? prepared) Prepare(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            // The message quotes what was typed.
            Console.Error.WriteLine("Tessoria: " + LogText.Clean(e.Message, 1000));
            Console.Error.WriteLine(GameOptions.USAGE);
            return (2, null);
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return (0, null);
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.Line);
            return (0, null);
        }
        var runtime = new Runtime(new RealClock(), new ScriptedInput(), options.WindowWidth, options.WindowHeight);
        Runtime.MakeCurrent(runtime);
        GameOptions.Current = options;

        try
        {
            if (options.DataDir != null) AppPaths.SetDataDir(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            Console.Error.WriteLine("Tessoria: --data-dir: " + LogText.Clean(e.Message));
            return (2, null);
        }
        // Without a folder that takes a write nothing of the player's progress could be kept: say so and stop.
        if (AppPaths.WhyDataDirTakesNoWrite() is { } noWrite)
        {
            Console.Error.WriteLine("Tessoria: the data folder " + LogText.Clean(AppPaths.DataDir) + " takes no write (" + noWrite + "); progress could not be saved");
            return (2, null);
        }
        if (options.Screenshot != null && FileKinds.WhyNotWritable(options.Screenshot) is { } refusal)
        {
            Console.Error.WriteLine("Tessoria: --screenshot " + LogText.Clean(options.Screenshot) + ": " + refusal + "; it is left alone");
            return (2, null);
        }
        // From here on the methods the start runs are compiled ahead on spare cores, as earlier starts compiled them.
        StartProfile.Begin(AppPaths.DataDir);
        Log.SetFile(AppPaths.LogFile);
        // Each run's first line names the build, so a log sent in says what it came from.
        Log.Info(BuildInfo.Line);
        // The font files are read and checked while MonoGame makes its window.
        var fontCheck = Task.Run(Fonts.Problem);
        // And the glyph rasteriser is made ready on the font found.
        _ = fontCheck.ContinueWith(_ => Fonts.WarmRasterizer(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        // So is the first screen run once, unseen (see StartWarmUp); its sounds are made after the first frame.
        Synth.Deferred = true;
        var windowSize = new TaskCompletionSource<(int width, int height)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var warmUp = StartWarmUp.Begin(options, windowSize.Task, OpenFirstScene);
        // So is the preferences' cipher made ready (the first scene stores a value as it starts).
        _ = Task.Run(CPlayerPrefs.WarmUp);
        // The window's icon is painted meanwhile too.
        var icon = Task.Run(() => AppIcon.Paint(AppIcon.WINDOW_SIZE));

        InputScript? script = null;
        if (options.Script != null)
        {
            try
            {
                script = InputScript.Load(options.Script);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Tessoria: --script: " + LogText.Clean(e.Message, 1000));
                windowSize.TrySetCanceled();
                return (2, null);
            }
        }
        // Read while SDL starts; nothing else uses the preferences until the game starts.
        var placeReading = options.WindowGiven ? null : Task.Run(RememberedPlace);
        return (0, new Prepared(options, runtime, fontCheck, windowSize, warmUp, icon, script, placeReading));
    }

    /// <summary>Where the window was when last closed, or null (none stored, or a value that does not read).</summary>
    private static WindowPlace? RememberedPlace()
    {
        var text = PlayerPrefs.GetString(PrefKeys.WINDOW_PLACE);
        if (text.Length == 0) return null;
        if (WindowPlace.TryParse(text, out var place)) return place;
        Log.Info("the stored window place '" + LogText.Clean(text, 60) + "' is not X,Y,WIDTH,HEIGHT; the window opens at its default size");
        return null;
    }

    private static bool NoFont(Task<string?> fontCheck)
    {
        if (fontCheck.Result is not { } noFont) return false;
        Log.Error(noFont);
        return true;
    }

    /// <summary>Runs the game in the window until it ends; false when it stopped on an error.</summary>
    private static bool Play(WindowHost host, GameOptions options, Task warmUp)
    {
        try
        {
            host.Run(() =>
            {
                // Waited for, so that the two never build a scene at once.
                warmUp.Wait(StartWarmUp.Patience);
                TessoriaGame.Start(options);
                OpenFirstScene(options);
            });
        }
        catch (Exception e)
        {
            Log.Error("the game stopped", e);
            WebEngine.Shutdown();
            return false;
        }
        return true;
    }

    /// <summary>The scene the command line asks for, with the selection the screens before it would make.</summary>
    private static void OpenFirstScene(GameOptions options)
    {
        if (options.Demo)
        {
            SceneManager.LoadScene(GameSetup.DEMO);
        }
        else if (options.LevelMaker)
        {
            SceneManager.LoadScene(GameSetup.LEVEL_MAKER);
        }
        else if (options.Daily)
        {
            // The same selection the calendar makes before it opens the game scene.
            GameState.daily = options.DailyDate ?? DailyProgress.Today();
            SceneManager.LoadScene(GameSetup.GAME);
        }
        else if (options.StartLevel is { } start)
        {
            // The same selection the level buttons make before they open the game scene.
            GameState.chosenWorld = start.world;
            GameState.chosenLevel = start.level;
            SceneManager.LoadScene(GameSetup.GAME);
        }
        else
        {
            SceneManager.LoadScene(GameSetup.HOME);
        }
    }
}
