/*
 * Starts the game again and again on one data folder, spoiling the start record in between, to
 * show that a bad record never stops a start. The first run makes a good record; each later run
 * must exit cleanly, draw its first frame and, where a file can be written, leave a full record
 * again.
 */
namespace Tessoria.Tests.Window;

/// <summary>The record of what a start compiled, kept in the data folder for the next start.</summary>
[Collection(WindowTests.Name)]
public sealed class StartProfileWindowTests
{
    private const string RECORD = "start.jitprofile";

    private static GameProcess StartIn(string data) => GameProcess.Start("--data-dir", data, "--window", "400x700", "--frames", "2");

    [WindowFact]
    public void A_start_leaves_its_record_and_one_with_a_damaged_record_starts_and_writes_it_anew()
    {
        using var folder = new TempFolder();
        var data = folder.Path;
        {
            var record = Path.Combine(data, RECORD);
            using (var first = StartIn(data))
                Assert.Equal(0, first.WaitForExit());
            // Kept in memory as the source of the cut-short case, since the file itself is
            // overwritten.
            var made = File.ReadAllBytes(record);
            Assert.True(made.Length > 1000, "a record of " + made.Length + " bytes");

            // The damage is held as actions so that each is done just before its own start.
            var damaged = new (string what, Action damage)[]
            {
                ("bytes of no record", () => File.WriteAllBytes(record, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray())),
                ("a record cut short", () => File.WriteAllBytes(record, made[..(made.Length / 3)])),
                ("an empty file", () => File.WriteAllBytes(record, [])),
                ("a folder in its place", () =>
                {
                    // A folder cannot be made while a file has its name.
                    File.Delete(record);
                    Directory.CreateDirectory(record);
                }),
            };
            foreach (var (what, damage) in damaged)
            {
                damage();
                using var next = StartIn(data);
                Assert.True(0 == next.WaitForExit(), what + ":\n" + next.Output);
                Assert.True(next.Output.Contains("first frame drawn", StringComparison.Ordinal), what + ":\n" + next.Output);
                // The game may leave the folder standing, and then there is no record to measure.
                // The delete is not recursive, so it throws if anything was put inside.
                if (Directory.Exists(record))
                {
                    Directory.Delete(record);
                    continue;
                }
                var after = File.ReadAllBytes(record);
                Assert.True(after.Length > 1000, what + ": the record was not written anew (" + after.Length + " bytes)");
            }
        }
    }
}
