using System.Text;
using System.Text.Json.Nodes;
using Tessoria.Engine;

namespace Tessoria.Tests.Progress;

/// <summary>A preference file with values that do not read back never replaces the backup, and is kept aside whole.</summary>
public sealed class PrefsRecoveryTests : IDisposable
{
    private const string Progress = "unlocked_level_world_2";

    private readonly TempFolder folder = new();

    public PrefsRecoveryTests() => new HeadlessHost();

    public void Dispose() => folder.Dispose();

    private string Main => folder.File(AppPaths.PrefsFileName);

    private string Backup => Main + ".bak";

    private string[] SetAside() => Directory.GetFiles(folder.Path, AppPaths.PrefsFileName + ".corrupt-*");

    /// <summary>Reads one key from a copy of a preference file, leaving the file itself as it is.</summary>
    private int ReadFrom(string file, string key)
    {
        var copy = folder.File("look-" + Guid.NewGuid().ToString("N"));
        File.Copy(file, copy);
        PlayerPrefs.Load(copy);
        var value = CPlayerPrefs.GetInt(key, -1);
        PlayerPrefs.UseFolder(folder.Path);
        return value;
    }

    [Fact]
    public void One_damaged_value_keeps_the_good_backup_and_the_damaged_file_aside_through_saves_and_restarts()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt(Progress, 12);
        CPlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.Save();
        CPlayerPrefs.SetInt("coins", 250);
        CPlayerPrefs.Save();
        var good = File.ReadAllBytes(Backup);

        // One Base64 character of the progress value changed by another: still Base64, no longer deciphers.
        var json = JsonNode.Parse(File.ReadAllText(Main))!;
        var stored = json["values"]![Progress]!["value"]!.GetValue<string>();
        var i = stored.Length / 2;
        json["values"]![Progress]!["value"] = stored[..i] + (stored[i] == 'A' ? 'B' : 'A') + stored[(i + 1)..];
        File.WriteAllText(Main, json.ToJsonString());
        var damaged = File.ReadAllBytes(Main);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        // The first save of a run comes before any screen reads the progress.
        CPlayerPrefs.SetInt("coins", 200);
        Assert.True(CPlayerPrefs.Save());
        Assert.Equal(1, CPlayerPrefs.GetInt(Progress, 1));
        Assert.Equal(1, CPlayerPrefs.GetInt(Progress, 1));
        CPlayerPrefs.SetInt("coins", 190);
        Assert.True(CPlayerPrefs.Save());

        var aside = Assert.Single(SetAside());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(log.Errors, e => e.Contains("'" + Progress + "'", StringComparison.Ordinal) && e.Contains("default", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("could not be read", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(Backup));

        // Restart: the run goes on from the new file, the good progress is in the backup, the rest in the copy aside.
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(190, CPlayerPrefs.GetInt("coins"));
        Assert.Equal(12, ReadFrom(Backup, Progress));
        Assert.Equal(250, ReadFrom(aside, "coins"));
        Assert.Equal(good, File.ReadAllBytes(Backup));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_whole_and_becomes_the_backup()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt("coins", 77);
        CPlayerPrefs.Save();
        var marked = Encoding.UTF8.GetPreamble().Concat(File.ReadAllBytes(Main)).ToArray();
        File.WriteAllBytes(Main, marked);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(77, CPlayerPrefs.GetInt("coins"));
        CPlayerPrefs.SetInt("coins", 78);
        CPlayerPrefs.Save();

        Assert.Empty(log.Errors);
        Assert.Empty(SetAside());
        Assert.Equal(marked, File.ReadAllBytes(Backup));
    }

    public static TheoryData<string> HostileEntries => new()
    {
        "\"bad\":{\"type\":\"string\",\"value\":\"\\ud800\"}",
        "\"bad\":{\"type\":\"float\",\"value\":\"\\udc00\"}",
        "\"\\ud800bad\":{\"type\":\"int\",\"value\":1}",
        "\"bad\":{\"type\":\"\\ud800\",\"value\":1}",
        "\"bad\":{\"type\":\"int\",\"value\":1e400}",
        "\"bad\":{\"type\":\"int\",\"value\":\"1\"}",
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_entry_is_skipped_and_its_file_is_set_aside_instead_of_replacing_the_backup(string entry)
    {
        File.WriteAllText(Backup, "{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":3}}}");
        var backup = File.ReadAllBytes(Backup);
        File.WriteAllText(Main, "{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":4}," + entry + "}}");
        var hostile = File.ReadAllBytes(Main);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(4, PlayerPrefs.GetInt("good"));
        Assert.Single(log.Errors, e => e.Contains("skipped", StringComparison.Ordinal));
        PlayerPrefs.SetInt("good", 5);
        Assert.True(PlayerPrefs.Save());

        Assert.Equal(hostile, File.ReadAllBytes(Assert.Single(SetAside())));
        Assert.Equal(backup, File.ReadAllBytes(Backup));
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(5, PlayerPrefs.GetInt("good"));
    }
}
