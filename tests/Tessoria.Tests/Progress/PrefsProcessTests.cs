using System.Diagnostics;
using System.Globalization;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;

namespace Tessoria.Tests.Progress;

public sealed class PrefsProcessTests
{
    // Guards against a child that stops reporting; not a measure of speed.
    private static readonly TimeSpan ChildSilenceLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_process_killed_while_saving_leaves_the_old_or_the_new_content_never_a_broken_file()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        var random = new Random(20261223);
        var lastSeen = 0;
        for (var round = 0; round < 6; round++)
        {
            var acknowledged = await RunChildAndKill(folder.Path, savesBeforeKill: random.Next(1, 25));
            Assert.True(acknowledged > lastSeen, "the child saved on from the reopened file");

            using var log = new LogCapture();
            PlayerPrefs.UseFolder(folder.Path);

            var counter = PlayerPrefs.GetInt("counter");
            // The child may have finished further saves between its last report and the kill.
            Assert.True(counter >= acknowledged, "counter " + counter + " is older than the reported save " + acknowledged);
            Assert.Equal(TestAssemblyEntry.Payload(counter), PlayerPrefs.GetString("payload"));
            Assert.Equal(counter / 2f, PlayerPrefs.GetFloat("half"));
            Assert.Empty(log.Errors);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
            lastSeen = counter;
        }
        // The child found its folder through the environment, as a player's second copy of the game would.
        Assert.Contains("soak saving to " + Path.Combine(folder.Path, AppPaths.PrefsFileName), File.ReadAllText(Path.Combine(folder.Path, AppPaths.LogFileName)));
    }

    [Fact]
    public async Task Unsaved_changes_reach_the_disk_when_the_process_ends_without_quitting()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        using var child = Process.Start(ChildStart(folder.Path, TestAssemblyEntry.UnsavedExitCommand))
            ?? throw new InvalidOperationException("the child did not start");
        await child.WaitForExitAsync().WaitAsync(ChildSilenceLimit);
        Assert.Equal(0, child.ExitCode);

        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal("the window", PlayerPrefs.GetString("closed_with"));
    }

    /// <summary>Starts the soak child, kills it right after its n-th save report, and returns the last counter it reported.</summary>
    private static async Task<int> RunChildAndKill(string directory, int savesBeforeKill)
    {
        var start = ChildStart(directory, TestAssemblyEntry.SoakCommand);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the soak child did not start");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var last = 0;
        try
        {
            for (var i = 0; i < savesBeforeKill; i++)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(ChildSilenceLimit)
                    ?? throw new InvalidOperationException("the soak child ended before its save " + (i + 1));
                last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // The child is mid-way through its next save by now.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return last;
    }

    /// <summary>The test assembly itself as a child process, with its data folder given as the game takes it.</summary>
    private static ProcessStartInfo ChildStart(string directory, string command)
    {
        var start = ChildProcess.Dotnet(typeof(TestAssemblyEntry).Assembly.Location, [command], display: null);
        start.Environment[AppPaths.DataDirVariable] = directory;
        return start;
    }
}
