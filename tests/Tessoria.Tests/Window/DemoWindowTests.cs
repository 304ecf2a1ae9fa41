/*
 * Checks the demo scene as a separate game process draws it against positions worked out in the
 * test process. Measure builds the same scene on a headless host, and the Layout it returns holds
 * the points where shapes should appear at one window size. The tests then run the game from a
 * script, from command-line options or under real X input, wait for it to exit, and look at those
 * points in its screenshots through AssertShows. Where positions are needed, Measure comes before
 * the game starts, because its points go into the click script as well as the asserts.
 */
using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Scenes;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

/// <summary>
/// The demo scene in a real window: where things should be is measured by building the same scene on the
/// headless host at the window's size, and the window's screenshots must show the scene's colours there.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class DemoWindowTests
{
    /// <summary>
    /// Points are in screen pixels of the size given to Measure, so they hold only for a window of
    /// that same size. MoverStart is read before the click and MoverEnd after it.
    /// </summary>
    private sealed record Layout(Vector2 Button, Vector2 MoverStart, Vector2 MoverEnd, Vector2[] Honeycomb, Vector2[] Strip, string CounterAfterClick);

    /// <summary>Builds the demo headless at a screen size and clicks its button as a player would.</summary>
    private static Layout Measure(int width, int height)
    {
        var host = new HeadlessHost(width, height);
        TessoriaGame.Start();
        host.LoadScene(GameSetup.DEMO);
        // Throws with the object's name when it is missing, so a renamed object fails here and not
        // later as a null reference.
        Transform Find(string name) => (GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not in the demo")).transform;
        var honeycomb = Enumerable.Range(0, DemoScene.Honeycomb.Length).Select(i => host.ScreenPointOf(Find("Hex" + i))).ToArray();
        var strip = Enumerable.Range(0, DemoScene.STRIP_COUNT).Select(i => host.ScreenPointOf(Find("StripHex" + i))).ToArray();
        var mover = Find(DemoScene.MOVER);
        // Must be read before the click: the same transform is read again for the end point, and
        // by then the start is lost.
        var start = host.ScreenPointOf(mover);
        var button = host.ScreenPointOf(Find(DemoScene.BUTTON));
        host.Click(button);
        // Gives the mover time to travel, since the end point and the counter's text are both read
        // after this run.
        host.Run(1f);
        var counter = Find(DemoScene.COUNTER).gameObject.GetComponent<Label>()!.text;
        return new Layout(button, start, host.ScreenPointOf(mover), honeycomb, strip, counter);
    }

    /// <summary>
    /// Writes a point as whole pixels with a space between, the form that the script's click
    /// command takes: (269.6, 480.2) becomes "270 480". The mouse test splits the same text into
    /// its two coordinates.
    /// </summary>
    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Most of a small square around the point shows the colour (edges of shapes and text may not).</summary>
    private static void AssertShows(PngImage image, Vector2 at, Color expected, string what)
    {
        // Starting 4 pixels before the rounded point puts it in the middle of the 9 by 9 square:
        // the background check at (6, 6) covers columns and rows 2 to 10.
        var x = (int)MathF.Round(at.X) - 4;
        var y = (int)MathF.Round(at.Y) - 4;
        var near = image.CountNear(expected, x, y, 9, 9);
        // With 72 of 81 needed, up to 9 pixels may differ, which is one whole row or column of the
        // square.
        Assert.True(near >= 72, what + " at " + Px(at) + ": " + near + " of 81 pixels near " + expected + ", centre is " + image.GetPixel(at));
    }

    /// <summary>
    /// Both screenshots come from one run, on either side of the click. The mover's two places are
    /// checked in both, so a picture that already had a hexagon at the target, or one that left it
    /// at the start, fails.
    /// </summary>
    [WindowFact]
    public void Clicking_the_demo_button_in_the_window_moves_the_hexagon()
    {
        var layout = Measure(540, 960);
        Assert.Equal("Clicks: 1", layout.CounterAfterClick);
        // The checks below expect background at one place while the mover stands at the other, so
        // the two must be well apart.
        Assert.True(Vector2.Distance(layout.MoverStart, layout.MoverEnd) > 200, "the mover travels across the screen");

        using var game = GameProcess.StartWithScript(
        [
            "wait 20",
            "screenshot before.png",
            "click " + Px(layout.Button),
            "wait 60",
            "screenshot after.png",
            "quit",
        ], "--demo", "--window", "540x960");
        // Screenshots are opened only after a clean exit, when the script has run through to its
        // quit.
        Assert.Equal(0, game.WaitForExit());

        var before = game.Screenshot("before.png");
        Assert.Equal((540, 960), (before.Width, before.Height));
        AssertShows(before, new Vector2(6, 6), DemoScene.Background, "background");
        for (var i = 0; i < layout.Honeycomb.Length; i++)
            AssertShows(before, layout.Honeycomb[i], DemoScene.Honeycomb[i], "honeycomb hexagon " + i);
        AssertShows(before, layout.MoverStart, DemoScene.MoverColor, "mover before the click");
        AssertShows(before, layout.MoverEnd, DemoScene.Background, "mover's target before the click");
        // The strip's mask cuts off the hexagons that run past its ends and keeps those inside.
        var last = DemoScene.STRIP_COUNT - 1;
        // The checks stand on both sides of each end of the mask: hexagon 1 is hidden and 2 shows,
        // last - 1 is hidden and last - 2 shows. A mask that is off by one hexagon at either end
        // therefore fails.
        foreach (var i in new[] { 1, last - 1 })
            AssertShows(before, layout.Strip[i], DemoScene.Background, "strip hexagon " + i + " outside the mask");
        foreach (var i in new[] { 2, 6, last - 2 })
            AssertShows(before, layout.Strip[i], DemoScene.StripColor, "strip hexagon " + i + " inside the mask");

        var after = game.Screenshot("after.png");
        AssertShows(after, layout.MoverEnd, DemoScene.MoverColor, "mover after the click");
        AssertShows(after, layout.MoverStart, DemoScene.Background, "mover's start after the click");
        Assert.Contains("scene loaded: Demo", game.Output);
        Assert.DoesNotContain("[error]", game.Output);
    }

    /// <summary>
    /// The first two sizes share the 9:16 shape and differ only in scale; 900x700 is wider than
    /// tall and 320x480 is 2:3, so the layout must also agree when the proportions change.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(900, 700)]
    [InlineData(320, 480)]
    public void The_window_shows_the_scene_laid_out_as_on_the_headless_host(int width, int height)
    {
        var layout = Measure(width, height);
        using var game = GameProcess.Start("--demo", "--window", width + "x" + height, "--screenshot", "shot.png", "--frames", "10");
        Assert.Equal(0, game.WaitForExit());

        var shot = game.Screenshot("shot.png");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        for (var i = 0; i < layout.Honeycomb.Length; i++)
            AssertShows(shot, layout.Honeycomb[i], DemoScene.Honeycomb[i], "honeycomb hexagon " + i + " at " + width + "x" + height);
        AssertShows(shot, layout.MoverStart, DemoScene.MoverColor, "mover");
    }

    [WindowFact]
    public void An_idle_window_skips_drawing_frames_that_show_nothing_new()
    {
        using var game = GameProcess.Start("--demo", "--frames", "150");
        Assert.Equal(0, game.WaitForExit());
        // Single fails the test when the output has no such line, or more than one.
        var line = game.Output.Split('\n').Single(l => l.Contains("frames: ", StringComparison.Ordinal));
        // Skips the 8 characters of "frames: " and splits the rest at spaces: the first item is
        // the count of frames run, and the third, after one word, the count drawn.
        var numbers = line[(line.IndexOf("frames: ", StringComparison.Ordinal) + 8)..].Split(' ');
        var run = int.Parse(numbers[0], CultureInfo.InvariantCulture);
        // With 150 frames run, the limit below lets at most 150 / 3 = 50 of them be drawn.
        var drawn = int.Parse(numbers[2], CultureInfo.InvariantCulture);
        Assert.Equal(150, run);
        // The first frames and a periodic refresh are drawn; a still screen must not be redrawn every frame.
        Assert.InRange(drawn, 1, run / 3);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_window_resized_from_outside_refits_the_scene()
    {
        var layout = Measure(400, 700);
        // The script waits for the new size, then holds at the "resized" mark until the test has
        // read the window, and only then takes the game's own screenshot to compare with it.
        using var game = GameProcess.StartWithScript(["waitsize 400 700 900", "wait 5", "waitfile resized 1200", "screenshot resized.png", "quit"], "--demo");
        Assert.True(game.WaitForLine("scene loaded: Demo"), "the game started: " + game.Output);
        // The search waits until the window exists, and %1 stands for the first window it found,
        // so finding and resizing go in one call.
        Xdotool.Run("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Tessoria$", "windowsize", "%1", "400", "700");
        var shown = new Dictionary<string, PngImage> { ["resized"] = game.LookAtWindow("resized") };
        Assert.Equal(0, game.WaitForExit());
        game.AssertWindowShowed(shown, _ => (400, 700));

        Assert.DoesNotContain("did not become", game.Output);
        var shot = game.Screenshot("resized.png");
        Assert.Equal((400, 700), (shot.Width, shot.Height));
        for (var i = 0; i < layout.Honeycomb.Length; i++)
            AssertShows(shot, layout.Honeycomb[i], DemoScene.Honeycomb[i], "honeycomb hexagon " + i + " after the resize");
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_real_mouse_and_keyboard_reach_the_scene()
    {
        var layout = Measure(540, 960);
        using var game = GameProcess.Start("--demo", "--window", "540x960");
        // The window takes the pointer once it is on the screen: X sends a press before that to the window beneath.
        Assert.True(game.WaitForLine("first frame drawn"), "the game started: " + game.Output);
        var pid = game.Id.ToString(CultureInfo.InvariantCulture);
        var at = Px(layout.Button).Split(' ');
        // The coordinates count from the window's corner because of --window, so the headless
        // point can be used wherever the window lies on the screen.
        Xdotool.Run("search", "--sync", "--pid", pid, "--name", "^Tessoria$", "mousemove", "--window", "%1", at[0], at[1]);
        // The X server misses a press and release in one event: the button is held as a hand would hold it.
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(100);
        Xdotool.Run("mouseup", "1");
        // Escape ends the game, so the click must be seen in the output before that key is
        // pressed.
        Assert.True(game.WaitForLine("demo: click 1"), "the click reached the button: " + game.Output);

        Xdotool.Run("keydown", "Escape");
        Thread.Sleep(100);
        Xdotool.Run("keyup", "Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("quit requested", game.Output);
        // One press must count once, and the Escape key must not press the button again.
        Assert.DoesNotContain("demo: click 2", game.Output);
    }
}
