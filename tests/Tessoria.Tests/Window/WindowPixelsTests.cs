using System.Globalization;
using System.Numerics;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

/// <summary>
/// What the window shows, read off the X server as a player's screen shows it, against the game's own
/// screenshot of the same frame: at start, with a dialog open, after each scene load and after a resize.
/// The back buffer alone can be right while the window shows a stale, cut picture.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class WindowPixelsTests
{
    private sealed record Route(Vector2 play, Vector2 world1, Vector2 level1);

    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Home → world selection (with the first visit's gift dialog) → world 1 → level 1 on the headless host.</summary>
    private static Route Measure(int width, int height)
    {
        using var game = new GameUnderTest(width, height);
        var (play, world1, level1) = game.WalkToLevelSelect();
        return new Route(play, world1, level1);
    }

    /// <summary>
    /// The script stops at each mark until the test has read the window, then takes the game's screenshot of
    /// the same, unchanged frame (a screenshot draws the frame again, which would mend a stale window itself).
    /// </summary>
    private static List<string> Checkpoint(string mark) => ["waitfile " + mark + " 1200", "screenshot " + mark + ".png"];

    [WindowTheory(NeedsXdotool = true)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(400, 700)]
    [InlineData(1280, 720)]
    public void The_window_shows_what_the_game_drew_after_every_change(int width, int height)
    {
        var route = Measure(width, height);
        var (resizedW, resizedH) = (width - 90, height - 130);
        var script = new List<string> { "wait 60" };
        script.AddRange(Checkpoint("home"));
        script.AddRange(["click " + Px(route.play), "wait 120"]);
        script.AddRange(Checkpoint("gift"));
        script.AddRange(["key Escape", "wait 60"]);
        script.AddRange(Checkpoint("worlds"));
        script.AddRange(["click " + Px(route.world1), "wait 100"]);
        script.AddRange(Checkpoint("levels"));
        script.AddRange(["click " + Px(route.level1), "wait 120"]);
        script.AddRange(Checkpoint("board"));
        script.AddRange(["waitfile resize 1200", "waitsize " + resizedW + " " + resizedH + " 900", "wait 60"]);
        script.AddRange(Checkpoint("resized"));
        script.Add("quit");

        using var game = GameProcess.StartWithScript(script, "--window", width + "x" + height);
        string[] marks = ["home", "gift", "worlds", "levels", "board", "resized"];
        var shown = new Dictionary<string, PngImage>();
        foreach (var mark in marks)
        {
            if (mark == "resized")
                game.LookAtWindow("resize", () => Xdotool.Run("windowsize", game.Window, resizedW.ToString(CultureInfo.InvariantCulture), resizedH.ToString(CultureInfo.InvariantCulture)));
            shown[mark] = game.LookAtWindow(mark);
        }
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        Assert.DoesNotContain("did not become", game.Output);

        game.AssertWindowShowed(shown, mark => mark == "resized" ? (resizedW, resizedH) : (width, height));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_level_opened_from_the_command_line_shows_from_its_first_frame()
    {
        using var game = GameProcess.StartWithScript(["wait 60", .. Checkpoint("start"), "quit"], "--window", "720x1280", "--level", "4", "60");
        var shown = new Dictionary<string, PngImage> { ["start"] = game.LookAtWindow("start") };
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("scene loaded: Game", game.Output);
        game.AssertWindowShowed(shown, _ => (720, 1280));
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_window_paints_itself_again_after_it_was_hidden_covered_or_focused()
    {
        var script = new List<string> { "wait 60", "waitfile home 1200", "wait 60" };
        script.AddRange(Checkpoint("mapped"));
        script.Add("wait 60");
        script.AddRange(Checkpoint("uncovered"));
        script.Add("wait 60");
        script.AddRange(Checkpoint("focused"));
        script.Add("quit");
        using var game = GameProcess.StartWithScript(script, "--window", "540x960");
        // Unmapped and mapped again is what a minimise and restore come to without a window manager.
        game.LookAtWindow("home", () =>
        {
            Xdotool.Run("windowunmap", "--sync", game.Window);
            Xdotool.Run("windowmap", "--sync", game.Window);
        });
        var shown = new Dictionary<string, PngImage>
        {
            ["mapped"] = game.LookAtWindow("mapped", () => XWindowImage.Cover(game.Window, TimeSpan.FromMilliseconds(300))),
            ["uncovered"] = game.LookAtWindow("uncovered", () => Xdotool.Run("windowfocus", "--sync", game.Window)),
            ["focused"] = game.LookAtWindow("focused"),
        };
        Assert.Equal(0, game.WaitForExit());
        game.AssertWindowShowed(shown, _ => (540, 960));
    }
}
