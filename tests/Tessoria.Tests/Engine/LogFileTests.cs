/*
 * Checks that the log keeps to its size cap by moving the full file to a ".1" name and starting a
 * new one. The path, the cap and the console switch are static settings of Log, so a test changes
 * them inside a try and puts them back in finally. The temporary folder is disposed after that,
 * when the log no longer points into it.
 */
using Tessoria.Engine.Core;

namespace Tessoria.Tests.Engine;

/// <summary>The log file: bounded in size by moving it aside at its cap.</summary>
[Collection(ProcessWideTests.Name)]
public sealed class LogFileTests
{
    [Fact]
    public void The_log_file_moves_aside_at_its_cap_so_two_files_hold_it_at_most()
    {
        using var folder = new TempFolder();
        var path = folder.File("tessoria.log");
        // An older moved file is already there, so the first move has to replace it.
        File.WriteAllText(path + ".1", "the oldest lines");
        var console = Log.ToConsole;
        Log.ToConsole = false;
        Log.MaxFileBytes = 20_000;
        try
        {
            Log.SetFile(path);
            // Each line has over 80 characters, so 2,000 of them exceed 160,000 bytes and force
            // several moves at a 20,000 byte cap.
            for (var i = 0; i < 2_000; i++) Log.Info("line " + i + " " + new string('x', 80));
            Log.Info("the last line");
            Log.SetFile(null);

            Assert.True(new FileInfo(path).Length <= 20_000, new FileInfo(path).Length + " bytes");
            Assert.True(new FileInfo(path + ".1").Length <= 20_000, new FileInfo(path + ".1").Length + " bytes");
            Assert.Equal(["tessoria.log", "tessoria.log.1"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
            Assert.EndsWith("[info] the last line", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
            // The two files follow on from each other: the moved one ends where the current one starts.
            var older = File.ReadAllLines(path + ".1");
            var newer = File.ReadAllLines(path);
            // Field 4 is the counter: two fields come before "[info]", then "line", then the
            // number. The last move must fall among the numbered lines, or the parse would throw.
            Assert.Equal(int.Parse(older[^1].Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture) + 1,
                int.Parse(newer[0].Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Log.SetFile(null);
            Log.MaxFileBytes = Log.DefaultMaxFileBytes;
            Log.ToConsole = console;
        }
    }

    [Fact]
    public void A_file_that_is_already_over_its_cap_moves_aside_at_the_first_line()
    {
        using var folder = new TempFolder();
        var path = folder.File("tessoria.log");
        File.WriteAllText(path, new string('o', 50_000) + "\n");
        var console = Log.ToConsole;
        Log.ToConsole = false;
        Log.MaxFileBytes = 20_000;
        try
        {
            Log.SetFile(path);
            Log.Info("after the start");
            Log.SetFile(null);
            Assert.Single(File.ReadAllLines(path));
            // The 50,000 letters and their newline move as they are; the cap does not trim a file
            // that was already too long.
            Assert.Equal(50_001, new FileInfo(path + ".1").Length);
        }
        finally
        {
            Log.SetFile(null);
            Log.MaxFileBytes = Log.DefaultMaxFileBytes;
            Log.ToConsole = console;
        }
    }
}
