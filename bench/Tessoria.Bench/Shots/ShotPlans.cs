using System.Numerics;
using Tessoria.AdFramework.Consent;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Bench.Shots;

/// <summary>
/// What each capture plays, as a player would where a player can get there (pressing what is on screen
/// and the keys), and by the same calls the game's own buttons make where a dialog has no way in from the
/// screens. Each plan runs in a fresh process: empty preferences, the device's clock at <see cref="MOMENT"/>.
/// </summary>
internal static class ShotPlans
{
    public const int WIDTH = 540, HEIGHT = 960;

    /// <summary>The device's date and time in every capture (a Monday, mid-month, with days before and after it).</summary>
    public static readonly DateTime MOMENT = new(2026, 6, 15, 10, 0, 0, DateTimeKind.Utc);

    public const int SEED = 1234;

    /// <summary>Frames a fade out, a load and a fade in take, with room to settle.</summary>
    private static readonly int FADE = (int)Math.Ceiling(ScreenFader.DURATION * 2 * 60) + 20;

    /// <summary>Frames for a dialog's pop-in, or a tween, to end.</summary>
    private const int SETTLE = 45;

    private static readonly Dictionary<string, Func<ShotDriver, IEnumerable<int>>> Plans = new()
    {
        ["home"] = Home,
        ["worlds"] = Worlds,
        ["levels"] = Levels,
        ["level"] = Level,
        ["level-gift"] = LevelGift,
        ["keys"] = Keys,
        ["dialogs"] = Dialogs,
        ["daily"] = Daily,
        ["shop"] = Shop,
        ["maker"] = Maker,
        ["consent"] = Consent,
        ["demo"] = Demo,
    };

    public static IEnumerable<string> Names => Plans.Keys;

    /// <summary>Runs one plan in a window in this process; 0 when every picture was taken.</summary>
    public static int Run(string name, string outDir)
    {
        if (!Plans.TryGetValue(name, out var plan))
        {
            Console.Error.WriteLine("no plan " + name);
            return 2;
        }
        Directory.CreateDirectory(outDir);
        var clock = new ManualClock();
        var driver = new ShotDriver(clock, plan) { outDir = outDir };
        // The window's engine state, made first as the game's program makes it: the data folder, the log,
        // the device's clock and the options are kept in it.
        var runtime = new Runtime(clock, driver, WIDTH, HEIGHT);
        Runtime.MakeCurrent(runtime);
        using var data = new TempFolder();
        AppPaths.SetDataDir(data.Path);
        Log.ToConsole = false;
        var log = Path.Combine(outDir, name + ".log");
        File.Delete(log);
        Log.SetFile(log);
        DeviceClock.Override(() => MOMENT);
        // The level maker names its folder on screen: one that reads the same from every checkout, left empty
        // (the game plays a level found there before its own).
        var levels = Path.Combine(Path.GetTempPath(), "tessoria-shots-levels");
        Directory.CreateDirectory(levels);
        if (Directory.EnumerateFileSystemEntries(levels).Any())
        {
            Console.Error.WriteLine(levels + " must be empty: the captures play the game's own levels");
            return 2;
        }
        GameOptions.Current = GameOptions.Parse(["--levels-dir", levels]);
        Exception? failure = null;
        using (var host = new WindowHost(new WindowOptions { Width = WIDTH, Height = HEIGHT, Clock = clock, Input = driver, QuitAfterFrames = 30_000 }, runtime))
        {
            driver.host = host;
            host.FrameDrawn += frame => driver.Drawn(frame, host.Runtime!);
            try
            {
                host.Run(() =>
                {
                    PlayerPrefs.UseMemory();
                    TessoriaGame.Start();
                    GameRandom.InitState(SEED);
                });
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
        if (failure != null || !driver.finished)
        {
            Console.Error.WriteLine(name + ": " + (failure?.ToString() ?? "the plan did not finish"));
            return 1;
        }
        Console.WriteLine("  " + string.Join(' ', driver.taken));
        return 0;
    }

    private static IEnumerable<int> Load(int scene)
    {
        SceneManager.LoadScene(scene);
        yield return FADE;
    }

    private static IEnumerable<int> Home(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.HOME)) yield return w;
        yield return s.Shot("home");
        foreach (var w in s.Click("Buttons/Settings")) yield return w;
        yield return SETTLE;
        yield return s.Shot("home-settings");
        foreach (var w in s.Key(Key.Escape)) yield return w;
        yield return SETTLE;
        foreach (var w in s.Key(Key.Escape)) yield return w;
        yield return SETTLE;
        yield return s.Shot("home-quit");
    }

    /// <summary>The first visit's daily gift, opened and collected, then the worlds themselves and the settings dialog.</summary>
    private static IEnumerable<int> Worlds(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.HOME)) yield return w;
        foreach (var w in s.Click("Play")) yield return w;
        yield return FADE + (int)(WorldController.GIFT_DELAY * 60) + SETTLE;
        yield return s.Shot("daily-gift");
        foreach (var w in s.Click("GiftDialog/Card/Before/Open")) yield return w;
        yield return (int)(GiftDialog.OPEN_DELAY * 60) + SETTLE;
        yield return s.Shot("daily-gift-opened");
        foreach (var w in s.Click("GiftDialog/Card/After/Collect")) yield return w;
        yield return SETTLE;
        yield return s.Shot("worlds");
        foreach (var w in s.Click("Settings")) yield return w;
        yield return SETTLE;
        yield return s.Shot("worlds-settings");
    }

    /// <summary>The level selection of each world, and its next page.</summary>
    private static IEnumerable<int> Levels(ShotDriver s)
    {
        for (var world = 1; world <= 4; world++)
        {
            GameState.chosenWorld = world;
            foreach (var w in Load(GameSetup.LEVEL_SELECT)) yield return w;
            yield return s.Shot("levels-w" + world);
        }
        GameState.chosenWorld = 1;
        foreach (var w in Load(GameSetup.LEVEL_SELECT)) yield return w;
        foreach (var w in s.Key(Key.PageDown)) yield return w;
        yield return SETTLE;
        yield return s.Shot("levels-w1-page2");
    }

    /// <summary>World 1 level 1: fresh, a piece held over the board, a hint, solved, and paused.</summary>
    private static IEnumerable<int> Level(ShotDriver s)
    {
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        foreach (var w in Load(GameSetup.GAME)) yield return w;
        yield return s.Shot("level-1-1");

        var region = TileRegion.instance!;
        var solution = GameLevel.Load(1, 1)!.Parse("solution").pieces.Where(p => !p.isExtra).ToList();
        var first = solution[0];
        foreach (var w in s.Hold(TrayPoint(region, first), () => Vector2.Lerp(TrayPoint(region, first), BoardPoint(region, first), 0.6f), 10)) yield return w;
        yield return 20;
        yield return s.Shot("level-held");
        foreach (var w in s.Release()) yield return w;
        yield return 60;

        foreach (var w in s.Click("Hint/HintButton")) yield return w;
        yield return 60;
        yield return s.Shot("level-hint");

        foreach (var w in s.Click("Header/Pause")) yield return w;
        yield return SETTLE;
        yield return s.Shot("level-pause");
        foreach (var w in s.Click("PauseDialog/Card/Resume")) yield return w;
        yield return SETTLE;

        foreach (var piece in solution)
        {
            foreach (var w in s.Hold(TrayPoint(region, piece), () => BoardPoint(region, piece), 10)) yield return w;
            foreach (var w in s.Release()) yield return w;
            yield return 60;
            Log.Info("shots: piece " + piece.id + " dropped: " + region.pieces.First(p => p.id == piece.id).status);
        }
        yield return 120;
        yield return s.Shot("level-complete");
    }

    /// <summary>Where a piece's anchor tile lies in the tray.</summary>
    private static Vector2 TrayPoint(TileRegion region, PieceData data) =>
        ShotDriver.PointOfWorld(region.pieces.First(p => p.id == data.id).tileCenter.transform.position);

    /// <summary>Where the pointer lets go of a picked-up piece to put it where the solution does (less the lift of a held piece).</summary>
    private static Vector2 BoardPoint(TileRegion region, PieceData data) =>
        ShotDriver.PointOfWorld(region.slots[data.center].transform.position - region.pieces.First(p => p.id == data.id).upDelta);

    /// <summary>The keyboard: the focus ring on the home screen, then a level played by keys (a piece picked by its digit, moved, dropped).</summary>
    private static IEnumerable<int> Keys(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.HOME)) yield return w;
        foreach (var w in s.Key(Key.Tab)) yield return w;
        yield return SETTLE;
        yield return s.Shot("keys-home-focus");

        GameState.chosenWorld = 1;
        GameState.chosenLevel = 2;
        foreach (var w in Load(GameSetup.GAME)) yield return w;
        foreach (var w in s.Key(Key.D1)) yield return w;
        yield return SETTLE;
        yield return s.Shot("keys-picked");
        foreach (var w in s.Key(Key.Right)) yield return w;
        foreach (var w in s.Key(Key.Up)) yield return w;
        yield return SETTLE;
        yield return s.Shot("keys-moved");
        foreach (var w in s.Key(Key.Enter)) yield return w;
        yield return 60;
        yield return s.Shot("keys-dropped");
    }

    /// <summary>Level 3 of world 1 offers a gift of hints once.</summary>
    private static IEnumerable<int> LevelGift(ShotDriver s)
    {
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 3;
        foreach (var w in Load(GameSetup.GAME)) yield return w;
        yield return (int)(MainController.LEVEL_GIFT_DELAY * 60) + SETTLE;
        yield return s.Shot("level-gift");
    }

    /// <summary>Every kind of dialog over a level without a gift, shown as the game shows it.</summary>
    private static IEnumerable<int> Dialogs(ShotDriver s)
    {
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 2;
        foreach (var w in Load(GameSetup.GAME)) yield return w;
        foreach (var type in Enum.GetValues<DialogType>())
        {
            DialogController.instance!.ShowDialog(type, DialogShow.REPLACE_CURRENT);
            yield return SETTLE;
            yield return s.Shot("dialog-" + type);
            DialogController.instance!.CloseCurrentDialog();
            yield return SETTLE;
        }
        DialogController.instance!.ShowYesNoDialog("Replay", "Start this level again?", null, null, DialogShow.REPLACE_CURRENT);
        yield return SETTLE;
        yield return s.Shot("dialog-YesNo-filled");
        DialogController.instance!.CloseCurrentDialog();
        yield return SETTLE;
        DialogController.instance!.ShowOkDialog("Thanks", "Your purchase is on its way.", null, DialogShow.REPLACE_CURRENT);
        yield return SETTLE;
        yield return s.Shot("dialog-Ok-filled");
    }

    /// <summary>The calendar, and the day's puzzle (made before it is opened, so it is on the board from the same frame every run).</summary>
    private static IEnumerable<int> Daily(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.DAILY)) yield return w;
        yield return s.Shot("daily-calendar");
        var today = DateOnly.FromDateTime(MOMENT);
        DailyPuzzles.Request(today);
        while (DailyPuzzles.TryGet(today, out var failed) == null)
        {
            if (failed) throw new InvalidOperationException("the daily puzzle could not be made");
            Thread.Sleep(20);
        }
        GameState.daily = today;
        foreach (var w in Load(GameSetup.GAME)) yield return w;
        yield return s.Shot("daily-puzzle");
    }

    private static IEnumerable<int> Shop(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.SHOP)) yield return w;
        yield return s.Shot("shop");
    }

    private static IEnumerable<int> Maker(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.LEVEL_MAKER)) yield return w;
        yield return s.Shot("level-maker");
    }

    /// <summary>The consent panel as the settings' consent button opens it (it is offered by itself only in Europe).</summary>
    private static IEnumerable<int> Consent(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.HOME)) yield return w;
        var popup = OvGDPRPopup.esta ?? throw new InvalidOperationException("no consent popup was built");
        popup.mostrarPopupGDPR();
        yield return SETTLE;
        yield return s.Shot("consent");
    }

    private static IEnumerable<int> Demo(ShotDriver s)
    {
        foreach (var w in Load(GameSetup.DEMO)) yield return w;
        yield return s.Shot("demo");
    }
}
