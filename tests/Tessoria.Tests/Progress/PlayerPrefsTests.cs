/*
 * Runs the plain preference store against real files in a temporary folder. The store is static,
 * so each test creates a HeadlessHost first and then points the store at its folder with
 * UseFolder. Calling UseFolder again on the same folder drops what is in memory and reads the file
 * afresh, which stands in for a restart. Two tables supply the values to round-trip and the kinds
 * of file damage, and Set and Get choose the accessor from the runtime type of a boxed value.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;

namespace Tessoria.Tests.Progress;

public sealed class PlayerPrefsTests
{
    /// <summary>
    /// Limits of int and float, and text that JSON must escape or that is long. NaN can be in the
    /// list because boxed floats are compared with Equals, under which NaN equals NaN.
    /// </summary>
    public static TheoryData<object> StoredValues => new()
    {
        0, -1, int.MinValue, int.MaxValue,
        1.5f, -0f, float.Epsilon, float.NaN, float.NegativeInfinity, 3.4028235e38f,
        "", "plain", "quote \" backslash \\ brace } newline \n", "ñandú ¿qué? 🎲", new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_saved_value_reads_back_with_its_type_after_reopening(object value)
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        Set("k", value);
        Assert.True(PlayerPrefs.Save());

        PlayerPrefs.UseFolder(folder.Path);

        Assert.True(PlayerPrefs.HasKey("k"));
        // Get uses its second argument for its type alone, so passing the expected value cannot
        // make the check pass by itself.
        Assert.Equal(value, Get("k", value));
        // The other accessors do not reinterpret a value of another type.
        if (value is not int) Assert.Equal(-7, PlayerPrefs.GetInt("k", -7));
        // A stored 5 or "plain" read as a float must give the caller's -7f: no conversion from
        // int, no parsing of text.
        if (value is not float) Assert.Equal(-7f, PlayerPrefs.GetFloat("k", -7f));
        if (value is not string) Assert.Equal("d", PlayerPrefs.GetString("k", "d"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_when_saved_or_when_the_application_quits()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetInt("saved", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("unsaved", 2);
        PlayerPrefs.DeleteKey("saved");

        // Reopening without a save drops both pending changes: the new key is gone and the deleted
        // one is back with its saved 1.
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(1, PlayerPrefs.GetInt("saved"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));

        PlayerPrefs.SetInt("at_quit", 3);
        PlayerPrefs.DeleteKey("saved");
        // Quit stands where Save stood before: the new key and the deletion must both be in the
        // file afterwards.
        Application.Quit();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(3, PlayerPrefs.GetInt("at_quit"));
        Assert.False(PlayerPrefs.HasKey("saved"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_the_file_once_saved()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "x");
        PlayerPrefs.Save();

        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("a"));
        // DeleteAll clears memory at once; this save is what carries the empty store to the file.
        PlayerPrefs.Save();

        PlayerPrefs.UseFolder(folder.Path);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetInt("n", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("n", 2);
        PlayerPrefs.Save();

        // After two saves the main file holds 2 and the backup 1. With the main file deleted,
        // reading 1 shows that the value came from the backup.
        var main = folder.File(AppPaths.PrefsFileName);
        File.Delete(main);
        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal(1, PlayerPrefs.GetInt("n"));
    }

    public static TheoryData<string, bool> BrokenFiles => new()
    {
        { "truncated", true }, { "truncated", false },
        { "empty", true }, { "empty", false },
        { "garbage", true }, { "not an object", true }, { "future version", true },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_at_start_is_logged_and_set_aside_and_the_store_starts_from_the_backup_or_empty(string damage, bool withBackup)
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetString("placement", "first");
        PlayerPrefs.Save();
        // The second save turns the file with "first" into the backup. "second" and count exist in
        // the main file alone, so the values read later tell which file they came from.
        PlayerPrefs.SetString("placement", "second");
        PlayerPrefs.SetInt("count", 5);
        PlayerPrefs.Save();
        var main = folder.File(AppPaths.PrefsFileName);
        if (!withBackup) File.Delete(main + ".bak");
        // Read before the file is overwritten, because the truncated case is the first half of
        // these bytes.
        var good = File.ReadAllBytes(main);
        // The last arm serves "future version": well-formed JSON that is refused for its version
        // 99, where the readable files here carry 1.
        var broken = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "empty" => Array.Empty<byte>(),
            "garbage" => new byte[] { 0xFF, 0x00, 0x7B, 0x13 },
            "not an object" => "[1, 2, 3]"u8.ToArray(),
            _ => "{\"version\": 99, \"values\": {}}"u8.ToArray(),
        };
        File.WriteAllBytes(main, broken);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal(withBackup ? "first" : "", PlayerPrefs.GetString("placement"));
        // Nothing of the broken file is half-read: the coins came only with it.
        Assert.False(PlayerPrefs.HasKey("count"));
        // Exactly one copy is set aside, with the broken bytes unchanged, and the log names its
        // path.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, AppPaths.PrefsFileName + ".corrupt-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains("unreadable", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));

        // The store works on: the next save writes a sound file again.
        PlayerPrefs.SetInt("after", 1);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(1, PlayerPrefs.GetInt("after"));
    }

    [Fact]
    public void A_malformed_entry_is_skipped_and_the_others_are_kept()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        // Written by hand before the store opens: "bad" claims int but holds text, and "odd" has
        // an unknown type. Each costs one log line, hence the count of 2, and "good" still reads
        // 4.
        File.WriteAllText(folder.File(AppPaths.PrefsFileName),
            "{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":4},\"bad\":{\"type\":\"int\",\"value\":\"four\"},\"odd\":{\"type\":\"blob\",\"value\":1}}}");

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal(4, PlayerPrefs.GetInt("good"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        Assert.False(PlayerPrefs.HasKey("odd"));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("malformed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_save_the_disk_refuses_is_reported_and_the_changes_stay_pending()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        // A plain file occupies the path of the data folder, so nothing can be written beneath it
        // and Save must return false instead of throwing.
        var blocked = folder.File("blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        PlayerPrefs.UseFolder(blocked);
        PlayerPrefs.SetInt("count", 7);

        using var log = new LogCapture();
        Assert.False(PlayerPrefs.Save());
        Assert.Contains(log.Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(7, PlayerPrefs.GetInt("count"));

        // With the obstacle gone, Save is called without setting the value again. Reading 7 after
        // reopening shows that the failed save had kept the change pending.
        File.Delete(blocked);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.UseFolder(blocked);
        Assert.Equal(7, PlayerPrefs.GetInt("count"));
    }

    [Fact]
    public void A_new_headless_host_starts_with_an_empty_store_that_writes_no_file()
    {
        new HeadlessHost();
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetInt("left_over", 1);
        PlayerPrefs.Save();

        // The new host replaces the static store with one that has no file, so the Save below
        // succeeds or not without touching the folder.
        new HeadlessHost();

        Assert.False(PlayerPrefs.HasKey("left_over"));
        Assert.Null(PlayerPrefs.FilePath);
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.True(PlayerPrefs.HasKey("left_over"));
    }

    /// <summary>
    /// Any value that is neither int nor float is cast to string, so a new type in StoredValues
    /// needs its own case here and in Get.
    /// </summary>
    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case float f: PlayerPrefs.SetFloat(key, f); break;
            default: PlayerPrefs.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// The defaults differ from all of StoredValues, so a missing key cannot pass for a value read
    /// back.
    /// </summary>
    private static object Get(string key, object like) => like switch
    {
        int => PlayerPrefs.GetInt(key, 12345),
        float => PlayerPrefs.GetFloat(key, 12345f),
        _ => PlayerPrefs.GetString(key, "default"),
    };
}
