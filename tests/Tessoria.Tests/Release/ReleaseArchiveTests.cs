using System.Diagnostics;
using Tessoria.AdsServer;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web.Chromium;
using Tessoria.Game.UI;
using Tessoria.Release;
using Tessoria.Tests.Engine.Web;
using Tessoria.Tests.HouseAds;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Release;

/// <summary>The players' Linux archive, unpacked as a player would and run where no .NET is installed.</summary>
[Collection(WindowTests.Name)]
public sealed class ReleaseArchiveTests
{
    [WindowFact(NeedsXprop = true)]
    public void The_unpacked_linux_archive_runs_to_its_first_frame_and_quits_cleanly_without_dotnet_on_the_path()
    {
        using var folder = new TempFolder();
        var root = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, folder.Path);
        Assert.Equal("tessoria-" + BuildInfo.Version + "-linux-x64", Path.GetFileName(root));
        Assert.Empty(BuildCheck.Problems(Target.LinuxX64, root));

        var environment = ReleaseBuild.EnvironmentWithoutDotnet();
        using var game = GameProcess.StartProgram(Path.Combine(root, "Tessoria"), environment,
            ["wait 90", "screenshot shot.png", "quit"], "--window", "540x960");
        Assert.True(game.WaitForLine("first frame drawn"), "no first frame:\n" + game.Output);

        // The runtime the game runs on is the one it brought.
        var libraries = File.ReadAllLines("/proc/" + game.Id + "/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(5).FirstOrDefault() ?? "")
            .Where(path => path.Contains(".so", StringComparison.Ordinal))
            .Distinct().ToList();
        var coreclr = Assert.Single(libraries, path => path.EndsWith("/libcoreclr.so", StringComparison.Ordinal));
        Assert.StartsWith(root + "/", coreclr);
        Assert.Contains(libraries, path => path == root + "/libSDL2-2.0.so.0");
        Assert.DoesNotContain(libraries, path => path.Contains("/dotnet/", StringComparison.Ordinal));
        // The desktop entry's StartupWMClass matches what the window says it is.
        var window = Xdotool.WindowOf(game);
        Assert.Contains("\"Tessoria\"", Xprop(window, "WM_CLASS"));

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("[info] bye", game.Output);
        var firstLine = game.LogText.Split('\n')[0];
        Assert.EndsWith("[info] " + BuildInfo.Line, firstLine.TrimEnd());
        var shot = game.Screenshot("shot.png");
        // The home screen's flower (its gold middle tile) is drawn.
        Assert.True(shot.CountNear(Theme.gold, 245, 240, 50, 45, 0.12f) > 1000, "the home screen is not drawn");
    }

    /// <summary>
    /// The browser driver, the JSON records and the engine's components find members by reflection: the trimmed
    /// build must still play a level to its end and draw the house interstitial that Chromium rendered.
    /// </summary>
    [BrowserFact(NeedsDisplay = true)]
    public async Task The_unpacked_build_plays_a_level_to_its_end_and_shows_a_house_interstitial_drawn_by_the_browser()
    {
        using var folder = new TempFolder();
        var root = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, folder.File("game"));
        await using var server = await AdsServerHost.StartAsync(new AdsServerOptions
        {
            DataDir = folder.File("server"),
            Port = 0,
            SeedFile = HouseAdsWindowTests.HouseFirstSeed(folder.Path),
        });
        var environment = ReleaseBuild.EnvironmentWithoutDotnet();
        // The browser is found on the PATH, which here has lost the system's folders with dotnet: it is named instead.
        environment[ChromiumWebEngine.ExecutableVariable] = ChromiumWebEngine.FindExecutable();
        // A player outside the European list: no consent panel comes before the interstitial.
        environment["LC_ALL"] = "en_US.UTF-8";
        // Level 1 played to its end by dragging every piece home; the finished level asks for the interstitial.
        var (drags, _) = Tessoria.Tests.Ads.AdsWindowTests.FinishingLevelOne();
        static string Px(System.Numerics.Vector2 p) => (int)MathF.Round(p.X) + " " + (int)MathF.Round(p.Y);
        var script = new List<string> { "wait 60" };
        foreach (var (from, to) in drags) script.AddRange(["drag " + Px(from) + " " + Px(to) + " 10", "wait 50"]);
        // The page loads in the browser in a time that depends on the machine's load: the script holds until the
        // game has said it loaded (the test sees the line and says so), then gives the panel a second to show it.
        const string LOADED = "inter-loaded";
        script.AddRange(["waitfile " + LOADED + " 7200", "wait 60", "screenshot inter.png", "key Escape", "wait 30", "quit"]);
        using var game = GameProcess.StartProgram(Path.Combine(root, "Tessoria"), environment, script,
            "--window", "540x960", "--ads-server", server.BaseUrl, "--level", "1", "1");
        Assert.True(game.WaitForLine("aaa OvNuestraController-387: CallOnLoaded[" + server.BaseUrl + "publi/htmls/defaultInterAndroid.html", TimeSpan.FromSeconds(120)),
            game.Output);
        File.WriteAllText(game.PathOf(LOADED), "");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.Contains("aaa OvNuestraController-373: CallFromJS[ua=", game.Output);
        Assert.DoesNotContain("[error]", game.Output);
        var shot = game.Screenshot("inter.png");
        var page = shot.CountNear(Color.Hex("#2B1055"), 0, 60, 540, 900, 0.06f);
        Assert.True(page > 540 * 960 / 4, page + " page pixels in the house colour");
    }

    [Fact]
    public void The_unpacked_program_prints_the_version_and_commit_of_the_tree_it_was_built_from()
    {
        using var folder = new TempFolder();
        var root = ReleaseBuild.Unpack(ReleaseBuild.LinuxArchive, folder.Path);
        var info = ChildProcess.Program(Path.Combine(root, "Tessoria"), ["--version"], display: null);
        foreach (var (name, value) in ReleaseBuild.EnvironmentWithoutDotnet())
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, process.ExitCode);
        Assert.Equal(BuildInfo.Line, output.TrimEnd());
    }

    [Fact]
    public void A_run_removes_the_archive_folders_of_test_processes_that_have_ended_and_only_those()
    {
        using var parent = new TempFolder();
        var ended = Path.Combine(parent.Path, ReleaseBuild.FolderName(123));
        var running = Path.Combine(parent.Path, ReleaseBuild.FolderName(456));
        // A name without a process id, and a folder of another kind, are not this sweep's to judge.
        var unnamed = Path.Combine(parent.Path, "tessoria-release-0dac3f93c5f24cef97b2374e180d4e2d");
        var other = Path.Combine(parent.Path, "tessoria-window-789-x");
        foreach (var folder in new[] { ended, running, unnamed, other })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "tessoria-1.2.0-linux-x64.tar.gz"), "archive");
        }

        ReleaseBuild.RemoveLeftOvers(parent.Path, id => id == 456);

        Assert.False(Directory.Exists(ended));
        Assert.True(Directory.Exists(running));
        Assert.True(Directory.Exists(unnamed));
        Assert.True(Directory.Exists(other));
    }

    private static string Xprop(string window, string property)
    {
        var info = ChildProcess.Program(XDisplay.FindOnPath("xprop")!, ["-id", window, property], XDisplay.Get());
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
