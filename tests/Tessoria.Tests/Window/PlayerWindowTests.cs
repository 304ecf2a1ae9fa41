using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

/// <summary>
/// The game in a real window as players meet it: a tap sent as one press and release, a quick key tap and a
/// drag made of pointer warps from xdotool, and progress that reaches the disk when the window loses focus,
/// when the process is asked to stop, and before a kill right after a level is finished.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class PlayerWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    private sealed record Plan(Vector2 play, Vector2 hint, List<(Vector2 from, Vector2 to)> drags);

    private static string X(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Px(Vector2 p) => X(p.X) + " " + X(p.Y);

    /// <summary>Where Play, the hint button and level 1's drags are at the window's size, from the headless host.</summary>
    private static Plan Measure()
    {
        using var game = new GameUnderTest(WIDTH, HEIGHT);
        game.Open(GameSetup.HOME);
        var play = game.host.ScreenPointOf(game.Find("Design/Play"));
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        game.Open(GameSetup.GAME);
        game.host.Run(1f);
        var hint = game.host.ScreenPointOf(game.Find("HintButton"));
        var drags = new List<(Vector2, Vector2)>();
        foreach (var data in GameLevel.Load(1, 1)!.Parse("solution").pieces.Where(p => !p.isExtra))
        {
            drags.Add(game.DragToItsPlace(data, 1));
            game.host.Run(1f);
        }
        Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 5f));
        return new Plan(play, hint, drags);
    }

    /// <summary>What the child stored in its data folder, read as the next start of the game would.</summary>
    private static (int unlocked, int hints, string placement) Stored(GameProcess game)
    {
        new HeadlessHost();
        PlayerPrefs.UseFolder(game.DataDir);
        return (LevelController.GetUnlockLevel(1), GameState.hint.GetValue(), Utils.GetLevelData(1, 1));
    }

    private static void Signal(GameProcess game, string signal)
    {
        using var kill = Process.Start(ChildProcess.Program("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)], null))!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [WindowFact(NeedsXdotool = true)]
    public void One_press_and_release_in_a_single_request_clicks_Play()
    {
        var plan = Measure();
        using var game = GameProcess.Start("--window", WIDTH + "x" + HEIGHT);
        Assert.True(game.WaitForLine("first frame drawn"), game.Output);
        var window = Xdotool.WindowOf(game);

        Xdotool.Run("mousemove", "--window", window, X(plan.play.X), X(plan.play.Y), "click", "1");

        Assert.True(game.WaitForLine("scene loaded: WorldSelect", TimeSpan.FromSeconds(20)), "the tap reached Play: " + game.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Drags_made_of_pointer_warps_finish_a_level_and_quick_key_taps_go_back()
    {
        var plan = Measure();
        using var game = GameProcess.Start("--window", WIDTH + "x" + HEIGHT, "--level", "1", "1");
        Assert.True(game.WaitForLine("first frame drawn"), game.Output);
        var window = Xdotool.WindowOf(game);
        Thread.Sleep(1000);

        foreach (var (from, to) in plan.drags)
        {
            // Press, warp the pointer in four steps while held (as `xdotool mousemove` and some accessibility
            // tools move it), let go; then let the piece land.
            var args = new List<string> { "mousemove", "--window", window, X(from.X), X(from.Y), "mousedown", "1", "sleep", "0.05" };
            for (var i = 1; i <= 4; i++)
            {
                var p = Vector2.Lerp(from, to, i / 4f);
                args.AddRange(["mousemove", "--window", window, X(p.X), X(p.Y), "sleep", "0.05"]);
            }
            args.AddRange(["mouseup", "1", "sleep", "0.8"]);
            Xdotool.Run([.. args]);
        }
        Assert.True(game.WaitForLine("level 1-1 finished and saved", TimeSpan.FromSeconds(20)), "the warped drags placed every piece: " + game.Output);

        // The completion dialog opens 1 s or so later; the first tap closes it, the second leaves the level.
        Thread.Sleep(2500);
        Xdotool.Run("key", "--window", window, "Escape");
        Thread.Sleep(800);
        Assert.DoesNotContain("scene loaded: LevelSelect", game.Output);
        Xdotool.Run("key", "--window", window, "Escape");
        Assert.True(game.WaitForLine("scene loaded: LevelSelect", TimeSpan.FromSeconds(20)), "the key taps reached the back key: " + game.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_used_hint_reaches_the_disk_when_the_window_loses_focus() => UseAHintThen("focus loss");

    [WindowTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    public void A_used_hint_reaches_the_disk_when_the_game_is_asked_to_stop(string signal) => UseAHintThen(signal);

    /// <summary>Spends a hint (a change held in memory until the next save), then ends the game's run as the player's desktop would.</summary>
    private static void UseAHintThen(string how)
    {
        var plan = Measure();
        using var game = GameProcess.StartWithScript(["wait 40", "click " + Px(plan.hint), "wait 30", "screenshot hint.png", "wait 100000"],
            "--window", WIDTH + "x" + HEIGHT, "--level", "1", "1");
        Assert.True(game.WaitForLine("screenshot hint.png"), game.Output);
        Assert.DoesNotContain("On Application Pause", game.Output);

        if (how == "focus loss")
        {
            // Focus to the root window: the game's window loses it, as when the player clicks elsewhere.
            var root = Xdotool.Run("search", "--maxdepth", "0", "").Split('\n')[0].Trim();
            Xdotool.Run("windowfocus", root);
            Assert.True(game.WaitForLine("On Application Pause", TimeSpan.FromSeconds(20)), game.Output);
            // Nothing more is written after the pause: a kill now keeps what the pause saved.
            Signal(game, "KILL");
            game.WaitForExit();
        }
        else
        {
            Signal(game, how[3..]);
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains(how + " received; quitting", game.Output);
            Assert.Contains("On Application Pause", game.Output);
        }
        // Five credits at first, one spent on the hint.
        Assert.Equal(4, Stored(game).hints);
    }

    [WindowFact]
    public void A_game_killed_right_after_finishing_a_level_keeps_its_unlock_and_placement()
    {
        var plan = Measure();
        var script = new List<string> { "wait 40" };
        foreach (var (from, to) in plan.drags) script.AddRange(["drag " + Px(from) + " " + Px(to) + " 6", "wait 50"]);
        script.Add("wait 100000");
        using var game = GameProcess.StartWithScript(script, "--window", WIDTH + "x" + HEIGHT, "--level", "1", "1");
        Assert.True(game.WaitForLine("level 1-1 finished and saved", TimeSpan.FromSeconds(60)), game.Output);

        Signal(game, "KILL");
        game.WaitForExit();

        var (unlocked, _, placement) = Stored(game);
        Assert.Equal(2, unlocked);
        Assert.StartsWith("{\"piecesPrefs\":[{", placement, StringComparison.Ordinal);
    }
}
