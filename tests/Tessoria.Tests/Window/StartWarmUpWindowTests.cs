namespace Tessoria.Tests.Window;

/// <summary>The unseen run of the first screen that the game makes while its window opens leaves nothing behind.</summary>
[Collection(WindowTests.Name)]
public sealed class StartWarmUpWindowTests
{
    [WindowFact]
    public void The_unseen_first_screen_says_nothing_and_leaves_no_folder_behind()
    {
        var temp = Directory.CreateTempSubdirectory("tessoria-tmp-").FullName;
        try
        {
            using var game = GameProcess.StartWithEnvironment(new Dictionary<string, string?> { ["TMPDIR"] = temp }, needsDisplay: true,
                "--window", "540x960", "--frames", "30");

            Assert.Equal(0, game.WaitForExit());
            var lines = game.Output.Split('\n');
            // Each is said once by the window's own first scene: a second would be the unseen run's.
            foreach (var once in new[] { "scene loaded: Home", "ads: no ads server set; ads are off", "no analytics server set", "no preferences at" })
                Assert.True(lines.Count(l => l.Contains(once, StringComparison.Ordinal)) == 1, once + "\n" + game.Output);
            Assert.DoesNotContain(lines, l => l.Contains("warm-up", StringComparison.Ordinal));
            Assert.Empty(Directory.EnumerateFileSystemEntries(temp));
        }
        finally { Directory.Delete(temp, recursive: true); }
    }
}
