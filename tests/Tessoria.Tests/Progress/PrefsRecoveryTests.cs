/*
 * Takes the preference store through damage and repair, on real files in a temporary folder. The
 * usual path is to save a good state, save again so that it becomes the .bak file, and spoil the
 * main file or one value in it. UseFolder then reopens the store, and the test checks the values,
 * the captured log, the copies set aside and the bytes of the backup. CPlayerPrefs and PlayerPrefs
 * work on the same static store, the first enciphering ints and text and the second writing them
 * plain, which is how wrong values are planted.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Progress;

/// <summary>
/// A preference file with values that do not read back never replaces the backup, is kept aside whole, and
/// has what it lost or holds damaged taken from the backup.
/// </summary>
public sealed class PrefsRecoveryTests : IDisposable
{
    private const string Progress = "unlocked_level_world_2";

    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a folder.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// The store is static and outlives a test; a new host empties it and detaches it from the
    /// previous test's file.
    /// </summary>
    public PrefsRecoveryTests() => new HeadlessHost();

    public void Dispose() => folder.Dispose();

    private string Main => folder.File(AppPaths.PrefsFileName);

    private string Backup => Main + ".bak";

    private string[] SetAside() => Directory.GetFiles(folder.Path, AppPaths.PrefsFileName + ".corrupt-*");

    /// <summary>Reads one key from a copy of a preference file, leaving the file itself as it is.</summary>
    private int ReadFrom(string file, string key)
    {
        // The copy's name does not match the pattern of SetAside, so looking into a file never
        // changes that count.
        var copy = folder.File("look-" + Guid.NewGuid().ToString("N"));
        File.Copy(file, copy);
        // Load swaps the contents of the static store for the copy's, and UseFolder below puts the
        // main file's back. Unsaved changes are lost on the way, so call this just after a save. A
        // result of -1 means that the key has no readable value.
        PlayerPrefs.Load(copy);
        var value = CPlayerPrefs.GetInt(key, -1);
        PlayerPrefs.UseFolder(folder.Path);
        return value;
    }

    [Fact]
    public void A_damaged_value_is_taken_from_the_backup_and_the_repaired_file_becomes_the_next_backup()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt(Progress, 12);
        CPlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.Save();
        CPlayerPrefs.SetInt("coins", 250);
        CPlayerPrefs.Save();
        // At this point the backup holds coins 300 and the main file coins 250, with progress 12
        // in both.
        var good = File.ReadAllBytes(Backup);

        // One Base64 character of the progress value changed by another: still Base64, no longer deciphers.
        var json = JsonNode.Parse(File.ReadAllText(Main))!;
        var stored = json["values"]![Progress]!["value"]!.GetValue<string>();
        // The middle character becomes 'A', or 'B' where it already is 'A', so it changes in every
        // case while the length stays the same.
        var i = stored.Length / 2;
        json["values"]![Progress]!["value"] = stored[..i] + (stored[i] == 'A' ? 'B' : 'A') + stored[(i + 1)..];
        File.WriteAllText(Main, json.ToJsonString());
        var damaged = File.ReadAllBytes(Main);

        using (var log = new LogCapture())
        {
            PlayerPrefs.UseFolder(folder.Path);
            // The default of 1 would show up if the value were merely dropped.
            Assert.Equal(12, CPlayerPrefs.GetInt(Progress, 1));
            // Repair goes value by value: coins keeps the newer 250 of the main file and does not
            // fall back to the backup's 300.
            Assert.Equal(250, CPlayerPrefs.GetInt("coins"));
            Assert.Contains(log.Errors, e => e.Contains("taken from the backup", StringComparison.Ordinal) && e.Contains("'" + Progress + "'", StringComparison.Ordinal));
            CPlayerPrefs.SetInt("coins", 200);
            Assert.True(CPlayerPrefs.Save());

            var aside = Assert.Single(SetAside());
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Contains(log.Errors, e => e.Contains("could not be read ('" + Progress + "')", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));
            // The damaged file went aside instead of over the backup; otherwise the only good copy
            // of the progress would have been lost with this save.
            Assert.Equal(good, File.ReadAllBytes(Backup));

            // The file written back is clean: the next save makes it the backup.
            CPlayerPrefs.SetInt("coins", 190);
            Assert.True(CPlayerPrefs.Save());
            // The backup is now the file of the previous save, with coins 200 and the repaired
            // progress.
            Assert.NotEqual(good, File.ReadAllBytes(Backup));
            Assert.Equal(12, ReadFrom(Backup, Progress));
        }

        // A later start finds nothing left to repair: no errors, and still the single copy set
        // aside earlier.
        using (var log = new LogCapture())
        {
            PlayerPrefs.UseFolder(folder.Path);
            Assert.Equal((12, 190), (CPlayerPrefs.GetInt(Progress), CPlayerPrefs.GetInt("coins")));
            CPlayerPrefs.SetInt("coins", 180);
            Assert.True(CPlayerPrefs.Save());
            Assert.Empty(log.Errors);
            Assert.Single(SetAside());
        }
    }

    private const string Gift = "received_gift_1_3";
    private const string Placement = "level_data_1_1";
    private const string Moment = "daily_gift_time";

    /// <summary>The values of a good run, read through the accessor their keys are read with.</summary>
    private static readonly Dictionary<string, string> GoodValues = new()
    {
        ["coins"] = "300", ["hint"] = "4", ["unlocked_level_world_1"] = "12", [Gift] = "1",
        [Placement] = "[{\"x\":1}]", [Moment] = "1500000000.25", [PrefKeys.GDPR_ACEPTADO] = "1", ["ba"] = "ca-app-pub-1/2",
    };

    /// <summary>
    /// Writes the same values that GoodValues lists as text, so a number changed in one must be
    /// changed in the other. The flag set to true is listed as "1", because it is read back as an
    /// int.
    /// </summary>
    private static void StoreGoodValues()
    {
        CPlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.SetInt("hint", 4);
        CPlayerPrefs.SetInt("unlocked_level_world_1", 12);
        CPlayerPrefs.SetBool(Gift, true);
        CPlayerPrefs.SetString(Placement, GoodValues[Placement]);
        CPlayerPrefs.SetDouble(Moment, 1500000000.25);
        PlayerPrefs.SetInt(PrefKeys.GDPR_ACEPTADO, 1);
        PlayerPrefs.SetString("ba", GoodValues["ba"]);
    }

    /// <summary>
    /// The key's registered form selects the accessor, so a key without a kind cannot be read here.
    /// The defaults (-999, -1 and "(default)") occur nowhere in GoodValues, which keeps a lost
    /// value from looking like a good one.
    /// </summary>
    private static string Read(string key) => PrefKeys.KindOf(key)!.form switch
    {
        PrefForm.EncipheredInt => CPlayerPrefs.GetInt(key, -999).ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefForm.EncipheredString => CPlayerPrefs.GetString(key, "(default)"),
        PrefForm.PlainInt => PlayerPrefs.GetInt(key, -999).ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefForm.PlainDouble => CPlayerPrefs.DoubleToString(CPlayerPrefs.GetDouble(key, -1)),
        _ => PlayerPrefs.GetString(key, "(default)"),
    };

    /// <summary>One value written wrong, as the run before left it: it deciphers, or passes for a cipher, yet is not what its key holds.</summary>
    public static TheoryData<string, string, Action> WrongValues => new()
    {
        { "a plain int under an enciphered key", "coins", () => PlayerPrefs.SetInt("coins", 300) },
        { "plain decimal text under an enciphered key", "coins", () => PlayerPrefs.SetString("coins", "300") },
        { "an empty cipher", "hint", () => PlayerPrefs.SetString("hint", "") },
        { "NaN enciphered where a whole number belongs", "hint", () => CPlayerPrefs.SetString("hint", "NaN") },
        { "abc enciphered", "unlocked_level_world_1", () => CPlayerPrefs.SetString("unlocked_level_world_1", "abc") },
        { "0x10 enciphered", "unlocked_level_world_1", () => CPlayerPrefs.SetString("unlocked_level_world_1", "0x10") },
        { "1.5 enciphered", "coins", () => CPlayerPrefs.SetString("coins", "1.5") },
        { "a count below 0", "hint", () => CPlayerPrefs.SetInt("hint", -5) },
        { "an unlock level below 1", "unlocked_level_world_1", () => CPlayerPrefs.SetInt("unlocked_level_world_1", -5) },
        { "a flag of 2", Gift, () => CPlayerPrefs.SetInt(Gift, 2) },
        { "the cipher of another key", "coins", () => PlayerPrefs.SetString("coins", PlayerPrefs.GetString("hint")) },
        { "a placement in plain text", Placement, () => PlayerPrefs.SetString(Placement, "[]") },
        { "a plain int where a moment's text belongs", Moment, () => PlayerPrefs.SetInt(Moment, 5) },
        { "text that is no number where a moment belongs", Moment, () => PlayerPrefs.SetString(Moment, "soon") },
        { "a consent answer out of range", PrefKeys.GDPR_ACEPTADO, () => PlayerPrefs.SetInt(PrefKeys.GDPR_ACEPTADO, 7) },
        { "an enciphered text where a plain int belongs", PrefKeys.GDPR_ACEPTADO, () => CPlayerPrefs.SetInt(PrefKeys.GDPR_ACEPTADO, 1) },
        { "an int where downloaded text belongs", "ba", () => PlayerPrefs.SetInt("ba", 3) },
        { "downloaded text longer than a settings document may store", "ba", () => PlayerPrefs.SetString("ba", new string('x', 1_000_000)) },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_value_that_is_not_its_keys_kind_is_taken_from_the_backup_and_written_back_clean(string why, string key, Action damage)
    {
        PlayerPrefs.UseFolder(folder.Path);
        StoreGoodValues();
        CPlayerPrefs.Save();
        // The action runs here and not when the table is built, so it changes the store just
        // opened. The save that follows makes the good file the backup and writes the wrong value
        // to the main file.
        damage();
        CPlayerPrefs.Save();
        var good = File.ReadAllBytes(Backup);
        var damaged = File.ReadAllBytes(Main);

        using (var log = new LogCapture())
        {
            PlayerPrefs.UseFolder(folder.Path);
            // All the good values are checked, not just the damaged one. Where the cipher of hint
            // is copied to coins, coins must read 300 again and hint stay 4.
            Assert.All(GoodValues, p => Assert.True(p.Value == Read(p.Key), why + ": '" + p.Key + "' reads " + Read(p.Key)));
            Assert.Contains(log.Errors, e => e.Contains("taken from the backup", StringComparison.Ordinal) && e.Contains("'" + key + "'", StringComparison.Ordinal));
            // This counter is not among the good values, so it gives the save a change to write
            // without disturbing the comparison.
            CPlayerPrefs.SetInt("numof_enter_scene_Home", 1);
            Assert.True(CPlayerPrefs.Save());
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(SetAside())));
            Assert.Equal(good, File.ReadAllBytes(Backup));
        }

        // The second start reads the repaired file: no errors, no second copy aside, and its save
        // may replace the backup again. The backup then differs from the first one, as it carries
        // the counter.
        using (var log = new LogCapture())
        {
            PlayerPrefs.UseFolder(folder.Path);
            Assert.All(GoodValues, p => Assert.Equal(p.Value, Read(p.Key)));
            CPlayerPrefs.SetInt("numof_enter_scene_Home", 2);
            Assert.True(CPlayerPrefs.Save());
            Assert.Empty(log.Errors);
            Assert.Single(SetAside());
            Assert.NotEqual(good, File.ReadAllBytes(Backup));
        }
    }

    [Fact]
    public void A_damaged_value_with_no_good_copy_in_the_backup_reads_as_its_default_and_is_not_written_back()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.Save();
        // A plain int under a key that is read enciphered. The next save writes it to the main
        // file and leaves the good 300 in the backup, which is then deleted.
        PlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.SetInt("hint", 2);
        CPlayerPrefs.Save();
        File.Delete(Backup);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        // 1000 is the caller's default. The plain 300 is not accepted, although the number itself
        // would be right, and hint beside it is unaffected.
        Assert.Equal((1000, 2), (CPlayerPrefs.GetInt("coins", 1000), CPlayerPrefs.GetInt("hint")));
        Assert.Contains(log.Errors, e => e.Contains("no good copy", StringComparison.Ordinal) && e.Contains("'coins'", StringComparison.Ordinal));
        Assert.True(CPlayerPrefs.Save());

        PlayerPrefs.UseFolder(folder.Path);
        // The key must be absent, not stored with a default, so that later callers still get the
        // default they ask for.
        Assert.False(PlayerPrefs.HasKey("coins"));
        Assert.Single(SetAside());
    }

    [Fact]
    public void An_unreadable_file_starts_from_the_backup_without_the_values_of_the_backup_that_do_not_read_back()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt("hint", 3);
        // The wrong coins goes into the first save, which the second save turns into the backup.
        // The backup then has one good value and one bad.
        PlayerPrefs.SetInt("coins", 300);
        CPlayerPrefs.Save();
        CPlayerPrefs.SetInt("hint", 4);
        CPlayerPrefs.Save();
        // Cut off after "values":, so the file as a whole is not valid JSON and nothing in it can
        // be used.
        File.WriteAllText(Main, "{\"version\":1,\"values\":");

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        // hint is 3 from the backup, as the 4 was in the ruined file alone. coins falls to the
        // caller's default, because the backup's copy is itself of the wrong form.
        Assert.Equal((3, 1000), (CPlayerPrefs.GetInt("hint"), CPlayerPrefs.GetInt("coins", 1000)));
        Assert.Contains(log.Errors, e => e.Contains("backup", StringComparison.Ordinal) && e.Contains("'coins'", StringComparison.Ordinal));
        Assert.True(CPlayerPrefs.Save());

        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(3, CPlayerPrefs.GetInt("hint"));
        Assert.False(PlayerPrefs.HasKey("coins"));
    }

    /// <summary>Values whose look would pass for a cipher, or for damage, yet are just what their keys hold.</summary>
    public static TheoryData<string, Action> OddButRightValues => new()
    {
        { "downloaded text of 44 Base64 characters", () => PlayerPrefs.SetString("ba", new string('A', 43) + "=") },
        { "downloaded text of the longest length stored", () => PlayerPrefs.SetString("ri", new string('x', GTil.MAX_VALUE_LENGTH)) },
        { "Base64 text under a key the game does not name", () => PlayerPrefs.SetString("other_part", Convert.ToBase64String(new byte[40])) },
        { "an empty moment", () => PlayerPrefs.SetString(Moment, "") },
        { "an unlock level beyond the last level", () => CPlayerPrefs.SetInt("unlocked_level_world_3", 500) },
        { "a level maker world of any number", () => PlayerPrefs.SetInt(PrefKeys.LEVEL_EDITOR_WORLD, -3) },
    };

    [Theory]
    [MemberData(nameof(OddButRightValues))]
    public void A_value_of_its_keys_kind_keeps_the_file_clean_however_it_looks(string why, Action store)
    {
        PlayerPrefs.UseFolder(folder.Path);
        store();
        CPlayerPrefs.Save();
        using var log = new LogCapture();
        // A value wrongly taken for damage would keep the file from becoming the backup and set it
        // aside instead. Three rounds also cover files that the store wrote after reading the
        // value, and the changing counter gives each round something to save.
        for (var run = 0; run < 3; run++)
        {
            var asRead = File.ReadAllBytes(Main);
            PlayerPrefs.UseFolder(folder.Path);
            CPlayerPrefs.SetInt("numof_enter_scene_Home", run);
            Assert.True(CPlayerPrefs.Save());
            Assert.Equal(asRead, File.ReadAllBytes(Backup));
        }
        // A plain True is used so that a failure shows which case it was together with the logged
        // errors.
        Assert.True(log.Errors.ToList() is [], why + ": " + string.Join("\n", log.Errors));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void Only_the_newest_set_aside_copies_are_kept()
    {
        PlayerPrefs.UseFolder(folder.Path);
        var damagedFiles = new List<byte[]>();
        // Three more damaged files than are kept, so the three oldest copies have to go.
        for (var run = 0; run < PrefsStore.KeptCopies + 3; run++)
        {
            CPlayerPrefs.SetInt("hint", run);
            CPlayerPrefs.Save();
            // The enciphered number saved just before is now in the backup, and this plain one in
            // the main file counts as damage. The read below must therefore return the same number
            // from the backup.
            PlayerPrefs.SetInt("hint", run);
            CPlayerPrefs.Save();
            damagedFiles.Add(File.ReadAllBytes(Main));
            PlayerPrefs.UseFolder(folder.Path);
            Assert.Equal(run, CPlayerPrefs.GetInt("hint", -1));
            CPlayerPrefs.SetInt("coins", run);
            CPlayerPrefs.Save();
        }

        // The names of the copies have to sort from oldest to newest for this order to match that
        // of damagedFiles.
        var kept = SetAside().Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Assert.Equal(damagedFiles.TakeLast(PrefsStore.KeptCopies), kept);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_reads_whole_and_becomes_the_backup()
    {
        PlayerPrefs.UseFolder(folder.Path);
        CPlayerPrefs.SetInt("coins", 77);
        CPlayerPrefs.Save();
        // The UTF-8 mark is three bytes in front of the JSON, as some text editors write it.
        var marked = Encoding.UTF8.GetPreamble().Concat(File.ReadAllBytes(Main)).ToArray();
        File.WriteAllBytes(Main, marked);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(77, CPlayerPrefs.GetInt("coins"));
        CPlayerPrefs.SetInt("coins", 78);
        CPlayerPrefs.Save();

        Assert.Empty(log.Errors);
        Assert.Empty(SetAside());
        // The mark is still there: the old file becomes the backup byte for byte and is not
        // written anew.
        Assert.Equal(marked, File.ReadAllBytes(Backup));
    }

    /// <summary>
    /// Fragments of JSON placed after a good entry. The doubled backslash leaves the escape for the
    /// JSON reader to decode, which yields half of a surrogate pair in a value, a name or a type.
    /// The last two are a number far beyond int and a number given as text.
    /// </summary>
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
    public void A_hostile_entry_is_skipped_taken_from_the_backup_and_its_file_is_set_aside_instead_of_replacing_the_backup(string entry)
    {
        // Both files have "good", with 3 here and 4 in the main file, so reading 4 shows that one
        // bad entry does not discard its file.
        File.WriteAllText(Backup, "{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":3},\"bad\":{\"type\":\"int\",\"value\":9}}}");
        var backup = File.ReadAllBytes(Backup);
        File.WriteAllText(Main, "{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":4}," + entry + "}}");
        var hostile = File.ReadAllBytes(Main);

        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(4, PlayerPrefs.GetInt("good"));
        // The entry lost, named or not, is the backup's.
        Assert.Equal(9, PlayerPrefs.GetInt("bad"));
        Assert.Single(log.Errors, e => e.Contains("skipped", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("taken from the backup", StringComparison.Ordinal) && e.Contains("'bad'", StringComparison.Ordinal));
        PlayerPrefs.SetInt("good", 5);
        Assert.True(PlayerPrefs.Save());

        Assert.Equal(hostile, File.ReadAllBytes(Assert.Single(SetAside())));
        Assert.Equal(backup, File.ReadAllBytes(Backup));
        // Every line names what it is about: no empty list.
        Assert.DoesNotContain(log.Errors, e => e.Contains("()", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("could not be read (", StringComparison.Ordinal) && e.Contains("kept as", StringComparison.Ordinal));
        PlayerPrefs.UseFolder(folder.Path);
        // Both values now come from the main file that the save wrote, so the 9 taken from the
        // backup was stored for good.
        Assert.Equal((5, 9), (PlayerPrefs.GetInt("good"), PlayerPrefs.GetInt("bad")));
    }
}
