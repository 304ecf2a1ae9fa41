using System.Diagnostics;
using System.Globalization;
using Tessoria.Engine;

namespace Tessoria.Tests.Progress;

public sealed class PrefsKillTests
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

    /// <summary>Starts the soak child, kills it right after its n-th save report, and returns the last counter it reported.</summary>
    private static async Task<int> RunChildAndKill(string directory, int savesBeforeKill)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TestAssemblyEntry).Assembly.Location);
        start.ArgumentList.Add(TestAssemblyEntry.SoakCommand);
        start.Environment[AppPaths.DataDirVariable] = directory;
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
}
