using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tessoria.AdFramework.HouseAds;
using Tessoria.AdsServer;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web.Chromium;
using Tessoria.Game;
using Tessoria.Game.UI;
using Tessoria.Tests.Engine.Web;

namespace Tessoria.Tests.HouseAds;

/// <summary>The game in a real window with the local ads server: a house interstitial drawn by Chromium under its close button.</summary>
[Collection(ProcessWideTests.Name)]
public sealed class HouseAdsWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The shipped seed with no campaigns and house ads first for interstitials: the default page shows.</summary>
    internal static string HouseFirstSeed(string folder)
    {
        var seed = JsonNode.Parse(File.ReadAllText(AdsServerOptions.DefaultSeedFile))!.AsObject();
        seed["campaigns"] = new JsonArray();
        foreach (var placement in seed["applications"]![0]!["ubicaciones"]!.AsArray())
            if ((string?)placement!["nombre_ubicacion"] == "Interstitial") placement["orden_redes"] = new JsonArray("Nuestra");
        var path = Path.Combine(folder, "seed.json");
        File.WriteAllText(path, seed.ToJsonString());
        return path;
    }

    internal static Vector2 PlayButton()
    {
        using var game = new GameUnderTest(WIDTH, HEIGHT);
        game.Open(GameSetup.HOME);
        return game.host.ScreenPointOf(game.Find("Design/Play"));
    }

    [BrowserFact(NeedsDisplay = true)]
    public async Task Finishing_a_level_shows_a_house_interstitial_with_its_close_button()
    {
        using var folder = new TempFolder();
        await using var server = await AdsServerHost.StartAsync(new AdsServerOptions { DataDir = folder.File("server"), Port = 0, SeedFile = HouseFirstSeed(folder.Path) });
        var (drags, card) = Tessoria.Tests.Ads.AdsWindowTests.FinishingLevelOne();

        // A player outside the European list: no consent panel comes before the interstitial.
        var script = new List<string> { "wait 60" };
        foreach (var (from, to) in drags) script.AddRange(["drag " + Px(from) + " " + Px(to) + " 10", "wait 50"]);
        script.AddRange(["wait 240", "screenshot inter.png", "key Escape", "wait 30", "screenshot closed.png", "quit"]);
        using var game = StartOutsideEurope(script, "--window", WIDTH + "x" + HEIGHT, "--ads-server", server.BaseUrl, "--level", "1", "1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        KeepScreenshots(game, "inter.png", "closed.png");
        Assert.True(game.Output.Contains("aaa OvNuestraController-387: CallOnLoaded[" + server.BaseUrl + "publi/htmls/defaultInterAndroid.html?enviar_eventos=true",
            StringComparison.Ordinal), game.Output);
        Assert.Contains("aaa OvNuestraController-373: CallFromJS[ua=", game.Output);

        var shot = game.Screenshot("inter.png");
        // The page fills the window below the top strip, in its own colours.
        var house = Color.Hex("#2B1055");
        var pagePixels = shot.CountNear(house, 0, HEIGHT / 16, WIDTH, HEIGHT - HEIGHT / 16, 0.06f);
        Assert.True(pagePixels > WIDTH * HEIGHT / 4, pagePixels + " page pixels in the house colour");
        // The close button sits in the strip's left corner, over the backdrop.
        var button = new Vector2(HEIGHT / 32 + HEIGHT / 64 + 2, HEIGHT / 32);
        Assert.True(shot.CountNear(Theme.backgroundTop, (int)button.X - 2, (int)button.Y - 2, 5, 5, 0.08f) >= 15, "close button colour at " + button + ": " + shot.GetPixel(button));
        Assert.True(shot.CountNear(HouseAdsOverlay.backdrop, WIDTH - 40, 10, 20, 20, 0.05f) >= 300, "the strip's backdrop");

        // The back key closed it alone: the completion dialog shows again.
        var closed = game.Screenshot("closed.png");
        var above = (int)(HEIGHT * 0.93) - HEIGHT / 16;
        Assert.True(closed.CountNear(house, 0, HEIGHT / 16, WIDTH, above, 0.06f) < WIDTH * above / 50);
        Assert.True(closed.CountNear(Theme.card, (int)card.X - 4, (int)card.Y - 4, 9, 9, 0.06f) >= 70, "the completion dialog at " + card + ": " + closed.GetPixel(card));
    }

    /// <summary>The processes whose command line names the profile folder of a game's browser.</summary>
    private static List<int> BrowserProcessesOf(int game)
    {
        var mark = ChromiumWebEngine.ProfilePrefix + game.ToString(CultureInfo.InvariantCulture) + "-";
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(mark, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended while it was read.
            }
        }
        return found;
    }

    [BrowserFact(NeedsDisplay = true)]
    public async Task A_game_killed_with_a_page_shown_leaves_no_browser_and_its_profile_goes_at_the_next_start()
    {
        using var folder = new TempFolder();
        await using var server = await AdsServerHost.StartAsync(new AdsServerOptions { DataDir = folder.File("server"), Port = 0, SeedFile = HouseFirstSeed(folder.Path) });
        var play = PlayButton();
        var temp = folder.File("tmp");
        Directory.CreateDirectory(temp);
        var script = folder.File("input.script");
        // World selection: without an ad network AdMob passes the banner on, and the house banner's page shows.
        File.WriteAllLines(script, ["wait 60", "click " + Px(play), "wait 100000", "quit"]);
        var environment = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["TMPDIR"] = temp };
        string[] args = ["--script", script, "--window", WIDTH + "x" + HEIGHT, "--ads-server", server.BaseUrl];

        int killed;
        using (var game = GameProcess.StartWithEnvironment(environment, true, args))
        {
            Assert.True(game.WaitForLine("aaa OvNuestraController-207: CallOnLoaded[", TimeSpan.FromSeconds(60)), game.Output);
            killed = game.Id;
            Assert.NotEmpty(BrowserProcessesOf(killed));
            Assert.Single(Directory.GetDirectories(temp, ChromiumWebEngine.ProfilePrefix + killed + "-*"));
            using (var process = System.Diagnostics.Process.GetProcessById(killed)) process.Kill();
            var left = BrowserProcessesOf(killed);
            for (var i = 0; i < 100 && left.Count > 0; i++)
            {
                Thread.Sleep(100);
                left = BrowserProcessesOf(killed);
            }
            Assert.True(left.Count == 0, left.Count + " browser processes outlived the killed game");
        }
        // Its profile folder stays behind the kill, and the next game's browser removes it.
        Assert.Single(Directory.GetDirectories(temp, ChromiumWebEngine.ProfilePrefix + killed + "-*"));
        using (var next = GameProcess.StartWithEnvironment(environment, true, args))
        {
            Assert.True(next.WaitForLine("web engine started", TimeSpan.FromSeconds(60)), next.Output);
            Assert.Empty(Directory.GetDirectories(temp, ChromiumWebEngine.ProfilePrefix + killed + "-*"));
            Assert.Contains("removed the profile folder a stopped game left behind", next.Output);
        }
    }

    /// <summary>The game with a script, on a system whose locale is en_US (the child takes the environment at its start).</summary>
    internal static GameProcess StartOutsideEurope(IEnumerable<string> script, params string[] args) =>
        GameProcess.StartWithScript(new Dictionary<string, string?> { ["LC_ALL"] = "en_US.UTF-8" }, script, args);

    /// <summary>Copies the screenshots to the folder named by TESSORIA_SHOTS_DIR, when set, for a person to look at.</summary>
    internal static void KeepScreenshots(GameProcess game, params string[] files)
    {
        var dir = Environment.GetEnvironmentVariable("TESSORIA_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var f in files)
            if (File.Exists(game.PathOf(f))) File.Copy(game.PathOf(f), Path.Combine(dir, f), true);
    }
}
