using System.Globalization;
using System.Numerics;
using Tessoria.AdsServer;
using Tessoria.Engine.Rendering;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;
using Tessoria.Tests.AdsServer;

namespace Tessoria.Tests.Ads;

/// <summary>
/// The game in a real window against the local ads server and its test ad network: banners on the
/// selection screens, an interstitial over the scene and its dialogs, closed by the back key or its button.
/// Where to press is measured on the headless host at the window's size, with ads off.
/// </summary>
[Collection(ProcessWideTests.Name)]
public sealed class AdsWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    // The shipped test network's creatives: the interstitial's background and the two banners'.
    private static readonly Color InterBackground = Color.Hex("#2B1055");
    private static readonly Color[] BannerBackgrounds = [Color.Hex("#1E6FD9"), Color.Hex("#0B3D2E")];

    /// <summary>The close button's centre: 44 density-independent pixels, 12 from the top-right corner (1.5 pixels each here).</summary>
    private static readonly Vector2 Close = new(WIDTH - 33 - 18, 33 + 18);

    private static readonly Vector2 EmptyCorner = new(60, 780);
    private static readonly Vector2 BannerEdge = new(12, HEIGHT - 12);

    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    private static int Near(PngImage image, Vector2 at, Color color) =>
        image.CountNear(color, (int)MathF.Round(at.X) - 4, (int)MathF.Round(at.Y) - 4, 9, 9, 0.06f);

    private static void AssertShows(PngImage image, Vector2 at, Color[] colours, string what)
    {
        var best = colours.Max(c => Near(image, at, c));
        Assert.True(best >= 70, what + " at " + Px(at) + ": " + best + " of 81 pixels, centre is " + image.GetPixel(at));
    }

    /// <summary>Copies the screenshots to the folder named by TESSORIA_SHOTS_DIR, when set, for a person to look at.</summary>
    private static void Keep(GameProcess game, params string[] files)
    {
        var dir = Environment.GetEnvironmentVariable("TESSORIA_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var f in files)
            if (File.Exists(game.PathOf(f))) File.Copy(game.PathOf(f), Path.Combine(dir, "ads-" + f), true);
    }

    private static GameProcess Start(TempFolder folder, AdsServerHost server, List<string> script, params string[] args)
    {
        var path = folder.File("input.script");
        File.WriteAllLines(path, script);
        // A country outside the European Union: no consent question comes between the test and its screens.
        var environment = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null };
        return GameProcess.StartWithEnvironment(environment, true,
            ["--script", path, "--window", WIDTH + "x" + HEIGHT, "--ads-server", server.BaseUrl, "--ad-network", server.BaseUrl + "adnet/", .. args]);
    }

    [WindowFact]
    public async Task Banners_show_on_the_selection_screens_and_moving_through_the_menus_hides_no_gift_under_an_interstitial()
    {
        Vector2 play, world1, gift;
        using (var game = new GameUnderTest(WIDTH, HEIGHT))
        {
            game.Open(GameSetup.HOME);
            play = game.host.ScreenPointOf(game.Find("Design/Play"));
            game.Open(GameSetup.WORLD_SELECT);
            world1 = game.host.ScreenPointOf(game.Find("Worlds/World1"));
            Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.DailyGift), 5f));
            game.host.Run(DialogTemplates.SHOW_TIME + 0.1f);
            gift = game.host.ScreenPointOf(game.Find("GiftDialog/Card")) + new Vector2(-180, 0);
        }
        await using var ads = await AdsServerFixture.StartAsync();
        using var folder = new TempFolder();
        // Time for the configuration and the first interstitial to arrive, then world selection: its load
        // starts no interstitial, so the daily gift shows at once; the back key closes it.
        using var process = Start(folder, ads.Server,
        [
            "wait 180", "click " + Px(play), "wait 90", "screenshot gift.png",
            "key Escape", "wait 40", "screenshot worlds.png",
            "click " + Px(world1), "wait 120", "screenshot levels.png", "quit",
        ]);
        Assert.Equal(0, process.WaitForExit(TimeSpan.FromSeconds(120)));

        Keep(process, "gift.png", "worlds.png", "levels.png");
        var shot = process.Screenshot("gift.png");
        AssertShows(shot, gift, [Theme.card], "the daily gift over world selection");
        Assert.True(Near(shot, EmptyCorner, InterBackground) == 0, "no interstitial: " + shot.GetPixel(EmptyCorner));
        var worlds = process.Screenshot("worlds.png");
        Assert.True(Near(worlds, EmptyCorner, InterBackground) == 0, "no interstitial: " + worlds.GetPixel(EmptyCorner));
        AssertShows(worlds, BannerEdge, BannerBackgrounds, "the banner of world selection");
        AssertShows(process.Screenshot("levels.png"), BannerEdge, BannerBackgrounds, "the banner of level selection");
        Assert.Contains("scene loaded: LevelSelect", process.Output);
        Assert.DoesNotContain("aaa11: Cargando Inter", process.Output);
        Assert.DoesNotContain("aaa OvAdmobController-122: Mostrando inter Admob", process.Output);
    }

    /// <summary>The presses that finish level 1 of world 1 in a window of the test's size, and a point on the completion dialog's card.</summary>
    internal static (List<(Vector2 from, Vector2 to)> drags, Vector2 card) FinishingLevelOne()
    {
        var drags = new List<(Vector2 from, Vector2 to)>();
        using var game = new GameUnderTest(WIDTH, HEIGHT);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        game.Open(GameSetup.GAME);
        foreach (var data in GameLevel.Load(1, 1)!.Parse("solution").pieces.Where(p => !p.isExtra))
        {
            drags.Add(game.DragToItsPlace(data, 1));
            game.host.Run(1f);
        }
        Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 5f));
        game.host.Run(1f);
        return (drags, game.host.ScreenPointOf(game.Find("CompleteDialog/Card")) + new Vector2(-200, 0));
    }

    [WindowFact]
    public async Task An_interstitial_opens_over_the_completion_dialog_and_closes_with_its_button()
    {
        var (drags, card) = FinishingLevelOne();
        await using var ads = await AdsServerFixture.StartAsync();
        using var folder = new TempFolder();
        var script = new List<string> { "wait 180" };
        foreach (var (from, to) in drags) script.AddRange(["drag " + Px(from) + " " + Px(to) + " 10", "wait 50"]);
        script.AddRange(["wait 150", "screenshot over.png", "click " + Px(Close), "wait 30", "screenshot closed.png", "quit"]);
        using var process = Start(folder, ads.Server, script, "--level", "1", "1");
        Assert.Equal(0, process.WaitForExit(TimeSpan.FromSeconds(120)));

        Keep(process, "over.png", "closed.png");
        var over = process.Screenshot("over.png");
        AssertShows(over, card, [InterBackground], "the interstitial over the completion dialog");
        var closed = process.Screenshot("closed.png");
        AssertShows(closed, card, [Theme.card], "the completion dialog once the interstitial is closed");
        Assert.Contains("aaa OvAdmobController-122: Mostrando inter Admob", process.Output);
        Assert.Contains("aaa: Inter Admob-> HandleAdClosed event received", process.Output);
    }
}
