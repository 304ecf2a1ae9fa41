using System.Diagnostics;
using Tessoria.Release;

namespace Tessoria.Tests.Release;

/// <summary>The players' Linux archive, unpacked as a player would and run where no .NET is installed.</summary>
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

    private static string Xprop(string window, string property)
    {
        var info = ChildProcess.Program(XDisplay.FindOnPath("xprop")!, ["-id", window, property], XDisplay.Get());
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
