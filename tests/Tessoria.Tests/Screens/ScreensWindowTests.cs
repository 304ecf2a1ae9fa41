using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Screens;

/// <summary>
/// The game in a real window, from the home screen to a finished level 1, through the engine's input path.
/// Where to press and drag is found by playing the same steps on the headless host at the window's size.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ScreensWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    private sealed record Plan(Vector2 play, Vector2 world1, Vector2 level1, List<(Vector2 from, Vector2 to)> drags, Vector2 dialogCard, Vector2 next);

    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays home → world 1 → level 1 → solved on the headless host, noting every point pressed.</summary>
    private static Plan Measure()
    {
        using var game = new GameUnderTest(WIDTH, HEIGHT);
        var (play, world1, level1) = game.WalkToLevelSelect();
        game.Click(level1);
        game.LetFadeFinish();

        var drags = new List<(Vector2, Vector2)>();
        foreach (var data in GameLevel.Load(1, 1)!.Parse("solution").pieces.Where(p => !p.isExtra))
        {
            var piece = TileRegion.instance!.pieces.First(p => p.id == data.id);
            var (from, to) = game.DragToItsPlace(data, 1);
            game.host.Run(1f);
            Assert.Equal(Piece.Status.OnBoard, piece.status);
            drags.Add((from, to));
        }
        Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 5f));
        game.host.Run(1f);
        var card = game.host.ScreenPointOf(game.Find("CompleteDialog/Card"));
        var next = game.host.ScreenPointOf(game.Find("CompleteDialog/Card/Next"));
        return new Plan(play, world1, level1, drags, card + new Vector2(-200, 0), next);
    }

    private static void AssertShows(PngImage image, Vector2 at, Color expected, string what)
    {
        var near = image.CountNear(expected, (int)MathF.Round(at.X) - 4, (int)MathF.Round(at.Y) - 4, 9, 9, 0.08f);
        Assert.True(near >= 60, what + " at " + Px(at) + ": " + near + " of 81 pixels near " + expected + ", centre is " + image.GetPixel(at));
    }

    /// <summary>Copies the screenshots to the folder named by TESSORIA_SHOTS_DIR, when set, for a person to look at.</summary>
    private static void KeepScreenshots(GameProcess game, params string[] files)
    {
        var dir = Environment.GetEnvironmentVariable("TESSORIA_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var f in files)
            if (File.Exists(game.PathOf(f))) File.Copy(game.PathOf(f), Path.Combine(dir, f), true);
    }

    [WindowFact]
    public void A_player_goes_from_the_home_screen_to_a_finished_level_1_in_the_window()
    {
        var plan = Measure();
        var script = new List<string>
        {
            "wait 40", "waitfile home 1200", "screenshot home.png",
            "click " + Px(plan.play), "wait 70",
            "wait 50", "key Escape", "wait 40", // the first visit's daily gift
            "click " + Px(plan.world1), "wait 70", "waitfile levels 1200", "screenshot levels.png",
            "click " + Px(plan.level1), "wait 80", "waitfile board 1200", "screenshot board.png",
        };
        foreach (var (from, to) in plan.drags) script.AddRange(["drag " + Px(from) + " " + Px(to) + " 10", "wait 50"]);
        script.AddRange(["wait 120", "waitfile complete 1200", "screenshot complete.png", "click " + Px(plan.next), "wait 80", "waitfile next 1200", "screenshot next.png", "quit"]);

        using var game = GameProcess.StartWithScript(script, "--window", WIDTH + "x" + HEIGHT);
        // Each screenshot is checked against what the window itself showed of the same frame.
        var shown = new Dictionary<string, PngImage>();
        foreach (var mark in new[] { "home", "levels", "board", "complete", "next" }) shown[mark] = game.LookAtWindow(mark);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        game.AssertWindowShowed(shown, _ => (WIDTH, HEIGHT));
        KeepScreenshots(game, "home.png", "levels.png", "board.png", "complete.png", "next.png");

        var home = game.Screenshot("home.png");
        Assert.Equal((WIDTH, HEIGHT), (home.Width, home.Height));
        AssertShows(home, plan.play + new Vector2(-120, 0), Theme.primary, "the play button");
        AssertShows(game.Screenshot("levels.png"), plan.level1 + new Vector2(0, 28), Theme.currentLevel, "level 1 in its current look");
        AssertShows(game.Screenshot("complete.png"), plan.dialogCard, Theme.card, "the completion dialog");
        Assert.Contains("scene loaded: Game", game.Output);
        Assert.Equal(2, game.Output.Split('\n').Count(l => l.Contains("scene loaded: Game", StringComparison.Ordinal)));

        // The finished level was stored by the game itself: its unlock mark moved on.
        new HeadlessHost();
        PlayerPrefs.UseFolder(game.DataDir);
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
    }
}
