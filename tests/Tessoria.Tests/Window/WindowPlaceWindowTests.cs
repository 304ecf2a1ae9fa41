/*
 * Checks how the game picks its window's size and place: from the command line, from the place
 * stored in its data folder, or from a default fitted to the screen. The tests seed or read that
 * stored place through PlayerPrefs in their own process, pointed at the child's data folder.
 * Actual geometry comes from xdotool or from a screenshot's size.
 */
using System.Globalization;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

/// <summary>The window opens to fit the player's screen and comes back where it was left.</summary>
[Collection(WindowTests.Name)]
public sealed class WindowPlaceWindowTests
{
    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The window's place on the X screen as xdotool reports it: position, then size.</summary>
    private static WindowPlace PlaceOf(string window)
    {
        var text = Xdotool.Run("getwindowgeometry", "--shell", window);
        // Reads one NAME=value line: for "WIDTH=400" it skips the name and the equals sign, 6
        // characters, and parses 400.
        int Value(string name) => int.Parse(text.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return new WindowPlace(Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// Reads the place from the child's data folder, or null when none was stored. Call it after
    /// the game has exited, so that its last save is on the disk.
    /// </summary>
    private static string? Stored(string dataDir)
    {
        new HeadlessHost();
        PlayerPrefs.UseFolder(dataDir);
        var value = PlayerPrefs.HasKey(PrefKeys.WINDOW_PLACE) ? PlayerPrefs.GetString(PrefKeys.WINDOW_PLACE) : null;
        // Back to memory, so that later preference changes in the test process do not land in the
        // child's folder.
        PlayerPrefs.UseMemory();
        return value;
    }

    [WindowFact]
    public void Without_a_size_the_window_opens_in_85_percent_of_a_small_screens_height()
    {
        // A display of its own gives the test a known screen size. It is declared before the game,
        // so the game is disposed of first.
        using var laptop = XDisplay.StartOwn("1366x768");
        using var game = GameProcess.StartWithEnvironment(new Dictionary<string, string?> { ["DISPLAY"] = laptop.Name }, true,
            "--frames", "30", "--screenshot", "fitted.png");
        Assert.Equal(0, game.WaitForExit());
        // The default 960 rows do not fit in 768. 768 * 0.85 = 652.8 gives 652 rows, and 652 * 9 /
        // 16 = 366.75 gives 367 columns.
        var shot = PngImage.Load(game.PathOf("fitted.png"));
        // 9:16 in 85 % of 768 rows.
        Assert.Equal((367, 652), (shot.Width, shot.Height));
        Assert.Contains("window 540x960 does not fit the display's 1366x768; opening at 367x652", game.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_window_comes_back_at_the_size_and_place_it_was_left()
    {
        using var data = new TempFolder();
        using (var first = GameProcess.StartWithScript(["wait 30", "waitfile moved 1200", "waitsize 400 700 900", "wait 10", "quit"], "--data-dir", data.Path))
        {
            // Move and resize go in one call; the script quits only once the size has become
            // 400x700.
            first.LookAtWindow("moved", () => Xdotool.Run("windowmove", first.Window, "200", "100", "windowsize", first.Window, "400", "700"));
            Assert.Equal(0, first.WaitForExit());
        }
        Assert.Equal("200,100,400,700", Stored(data.Path));

        // No --window here, since a size on the command line would win over the stored one.
        using var again = GameProcess.StartWithScript(["wait 30", "waitfile look 1200", "quit"], "--data-dir", data.Path);
        again.LookAtWindow("look");
        Assert.Equal(new WindowPlace(200, 100, 400, 700), PlaceOf(again.Window));
        Assert.Equal(0, again.WaitForExit());
    }

    /// <summary>
    /// The first text is well formed but lies off the screen; the second cannot be read as four
    /// numbers. Each must be logged with its own reason.
    /// </summary>
    [WindowTheory(NeedsXdotool = true)]
    [InlineData("5000,5000,400,700", "is on no display now")]
    [InlineData("12,oops", "is not X,Y,WIDTH,HEIGHT")]
    public void A_place_that_cannot_be_restored_opens_the_window_at_its_default_size(string stored, string logged)
    {
        using var data = new TempFolder();
        new HeadlessHost();
        PlayerPrefs.UseFolder(data.Path);
        PlayerPrefs.SetString(PrefKeys.WINDOW_PLACE, stored);
        // The child reads the folder from disk, so the place must be saved before it starts.
        PlayerPrefs.Save();
        PlayerPrefs.UseMemory();

        using var game = GameProcess.StartWithScript(["wait 30", "waitfile look 1200", "quit"], "--data-dir", data.Path);
        game.LookAtWindow("look");
        var place = PlaceOf(game.Window);
        Assert.Equal((540, 960), (place.Width, place.Height));
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(logged, game.Output);
        // The place it had this time is what is remembered now.
        Assert.Equal(place.ToString(), Stored(data.Path));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_size_given_on_the_command_line_wins_over_the_remembered_one()
    {
        using var data = new TempFolder();
        new HeadlessHost();
        PlayerPrefs.UseFolder(data.Path);
        // The stored 400x700 differs from both the 720x1280 asked for and the default 540x960, so
        // the size seen tells which source won.
        PlayerPrefs.SetString(PrefKeys.WINDOW_PLACE, "30,40,400,700");
        PlayerPrefs.Save();
        PlayerPrefs.UseMemory();

        using var game = GameProcess.StartWithScript(["wait 30", "waitfile look 1200", "quit"], "--data-dir", data.Path, "--window", "720x1280");
        game.LookAtWindow("look");
        var place = PlaceOf(game.Window);
        Assert.Equal((720, 1280), (place.Width, place.Height));
        Assert.Equal(0, game.WaitForExit());
    }
}
