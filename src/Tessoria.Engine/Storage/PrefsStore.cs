using System.Globalization;
using System.Text.Json;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Storage;

/// <summary>
/// The preference values in memory and the file that keeps them. A save never overwrites the file in place:
/// it writes a temporary file, flushes it to the disk and swaps it in, keeping the previous file as a backup,
/// so a process killed at any moment leaves the old or the new content behind, never a mix. The backup is
/// always a file that was read whole. When the file at hand is unclean (an entry the store skipped, or a
/// value that does not read back as its key's kind), every key it lost or holds damaged is taken from the
/// backup, or dropped when the backup has no good copy, so the store holds clean values only; the first save
/// then sets the unclean file aside instead of making it the backup, and writes the repaired values back, so
/// the next run opens a clean file. Only the newest few set-aside copies of a file are kept.
/// </summary>
internal sealed class PrefsStore
{
    private const int FormatVersion = 1;

    /// <summary>How many set-aside copies of one file are kept; older ones are removed when a new one is made.</summary>
    internal const int KeptCopies = 3;

    private readonly Dictionary<string, object> values;
    // Keys found damaged or lost, in the order found (for the line that sets the file aside), and those of
    // them a reader has already reported.
    private readonly List<string> damaged = new();
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private bool dirty;
    // The file on the disk is still the one the values were read from (no save has replaced it yet).
    private bool fileAsRead = true;
    // The file on the disk is unclean: the next save keeps it aside instead of making it the backup.
    private bool uncleanOnDisk;
    // A reader could not read a value the store took for good: no save of this run replaces the backup.
    private bool holdBackup;

    private PrefsStore(string? path, Dictionary<string, object> values, bool dirty)
    {
        Path = path;
        this.values = values;
        this.dirty = dirty;
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    public static PrefsStore InMemory() => new(null, new Dictionary<string, object>(StringComparer.Ordinal), false);

    /// <summary>
    /// Reads the file; an unreadable one is logged and set aside (not deleted; only copies older than the
    /// newest few are) and the backup is tried, then an empty store: the game starts whatever is on the disk.
    /// An unclean file is repaired from the backup (see the class summary).
    /// </summary>
    public static PrefsStore Open(string path, Func<string, object, bool>? check = null)
    {
        path = System.IO.Path.GetFullPath(path);
        var main = TryRead(path);
        if (main.values != null)
        {
            var opened = new PrefsStore(path, main.values, false);
            opened.Repair(check, main.skipped, atOpen: true);
            return opened;
        }
        if (main.problem != null) SetAside(path, main.problem);

        var backupPath = BackupOf(path);
        var backup = TryRead(backupPath);
        if (backup.values != null)
        {
            Log.Error("preferences restored from the backup " + LogText.Clean(backupPath));
            // Dirty, so the next save puts a main file back in place; the backup itself stays as it is.
            var restored = new PrefsStore(path, backup.values, true) { fileAsRead = false };
            // The backup is the last source there is: what of it does not read back is dropped.
            restored.DropDamaged(check, backup.skipped, "the backup " + LogText.Clean(backupPath));
            return restored;
        }
        if (backup.problem != null) SetAside(backupPath, backup.problem);
        if (main.problem == null && backup.problem == null) Log.Info("no preferences at " + LogText.Clean(path) + " yet; starting empty");
        else Log.Error("preferences start empty");
        return new PrefsStore(path, new Dictionary<string, object>(StringComparer.Ordinal), false);
    }

    /// <summary>Runs the owner's check over the values in use, as at open: what fails it is repaired from the backup.</summary>
    public void Check(Func<string, object, bool> readsBack) => Repair(readsBack, [], atOpen: fileAsRead && !dirty);

    /// <summary>
    /// Drops the values that fail the check and takes the keys lost or dropped from the backup. At open (the
    /// values are the file's, untouched), a key the backup holds and the unclean file lacks counts as lost.
    /// </summary>
    private void Repair(Func<string, object, bool>? check, List<string?> skipped, bool atOpen)
    {
        var bad = Failing(check);
        if (bad.Count == 0 && skipped.Count == 0) return;
        foreach (var key in bad) values.Remove(key);
        var missing = new HashSet<string>(bad, StringComparer.Ordinal);
        foreach (var key in skipped) if (key != null) missing.Add(key);
        foreach (var key in skipped.Concat(bad)) AddDamaged(key);
        if (fileAsRead) uncleanOnDisk = true;
        dirty = true;

        var file = LogText.Clean(Path ?? "the preferences");
        var backupPath = Path == null ? null : BackupOf(Path);
        var backup = backupPath == null ? default : TryRead(backupPath);
        var taken = new List<string>();
        if (backup.values != null)
        {
            foreach (var (key, value) in backup.values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (values.ContainsKey(key) || !(missing.Contains(key) || atOpen)) continue;
                if (check != null && !check(key, value)) continue;
                values[key] = value;
                taken.Add(key);
            }
        }
        var notTaken = missing.Where(k => !values.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Log.Error("preferences file " + file + " is unclean (" + DamagedList() + ")");
        if (taken.Count > 0) Log.Error("preferences taken from the backup " + LogText.Clean(backupPath!) + ": " + KeyList(taken));
        if (notTaken.Count > 0)
            Log.Error("preferences with no good copy in the backup, read as their defaults: " + KeyList(notTaken)
                + (backup.values == null ? " (" + (backup.problem ?? "there is no backup") + ")" : ""));
    }

    private void DropDamaged(Func<string, object, bool>? check, List<string?> skipped, string source)
    {
        var bad = Failing(check);
        foreach (var key in bad) values.Remove(key);
        if (bad.Count == 0 && skipped.Count == 0) return;
        foreach (var key in skipped.Concat(bad)) AddDamaged(key);
        Log.Error("preferences of " + source + " that could not be read, read as their defaults: " + DamagedList());
    }

    private List<string> Failing(Func<string, object, bool>? check) =>
        check == null ? [] : values.Where(p => !check(p.Key, p.Value)).Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal).ToList();

    /// <summary>
    /// A value its reader could not decipher or parse although the check took it for good: the file it came
    /// from is kept aside, and no save of this run replaces the backup. True the first time for the key, so
    /// the reader logs each bad value once per run.
    /// </summary>
    public bool ReportUnreadable(string key)
    {
        AddDamaged(key);
        holdBackup = true;
        if (fileAsRead) uncleanOnDisk = true;
        return logged.Add(key);
    }

    // Null: an entry whose name is no valid text.
    private void AddDamaged(string? key)
    {
        var shown = key == null ? "an entry whose name is not valid text" : "'" + key + "'";
        if (!damaged.Contains(shown)) damaged.Add(shown);
    }

    public bool Has(string key) => values.ContainsKey(key);

    public bool TryGet(string key, out object? value) => values.TryGetValue(key, out value);

    public void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void Clear()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>Writes the values if they changed; false (and logged) when the disk refused them.</summary>
    public bool Save()
    {
        if (!dirty) return true;
        if (Path == null)
        {
            dirty = false;
            return true;
        }
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(values));
                stream.Flush(flushToDisk: true);
            }
            var keepAside = uncleanOnDisk && File.Exists(Path);
            if (keepAside) SetAside(Path, "holds values that could not be read (" + DamagedList() + ")", "before it is saved over");
            // Only a file that read back whole becomes the backup; otherwise the backup stays as it is.
            if (!keepAside && !holdBackup && File.Exists(Path)) File.Replace(temp, Path, BackupOf(Path), ignoreMetadataErrors: true);
            else File.Move(temp, Path, overwrite: true);
            fileAsRead = false;
            uncleanOnDisk = false;
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences could not be saved to " + LogText.Clean(Path), e);
            return false;
        }
    }

    internal static string BackupOf(string path) => path + ".bak";

    private const string CopyTimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    // What a set-aside copy's name adds to the file's before any number: ".corrupt-" and the time.
    private static readonly string CopyStamp = ".corrupt-" + new DateTime(2000, 1, 1).ToString(CopyTimeFormat, CultureInfo.InvariantCulture);

    // Never empty: a file is called unclean only for a key found damaged or an entry skipped.
    private string DamagedList() => damaged.Count == 0 ? "an entry that was skipped" : Listed(damaged);

    private static string KeyList(IEnumerable<string> keys) => Listed(keys.Select(k => "'" + k + "'").ToList());

    private static string Listed(List<string> shown)
    {
        var names = string.Join(", ", shown.Take(10));
        return LogText.Clean(shown.Count > 10 ? names + " and " + (shown.Count - 10) + " more" : names);
    }

    /// <summary>A file as read: its values (null when unreadable, with the problem), and the entries it skipped.</summary>
    private readonly record struct FileRead(Dictionary<string, object>? values, string? problem, List<string?> skipped)
    {
        public static FileRead Missing => new(null, null, []);
    }

    private static FileRead TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return FileRead.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, LogText.Clean(e.Message), []);
        }
        try
        {
            var skipped = new List<string?>();
            var values = Parse(bytes, path, skipped);
            return new(values, null, skipped);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return new(null, LogText.Clean(e.Message), []);
        }
    }

    private static void SetAside(string path, string problem) => SetAside(path, "is unreadable (" + problem + ")", "");

    private static void SetAside(string path, string what, string when)
    {
        var stamped = path + ".corrupt-" + DateTime.UtcNow.ToString(CopyTimeFormat, CultureInfo.InvariantCulture);
        var aside = stamped;
        for (var n = 2; File.Exists(aside); n++) aside = stamped + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Error("preferences file " + LogText.Clean(path) + " " + what + "; kept as " + LogText.Clean(aside) + (when.Length > 0 ? " " + when : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences file " + LogText.Clean(path) + " " + what + " and could not be set aside", e);
            return;
        }
        RemoveOlderCopies(path);
    }

    /// <summary>Keeps the newest <see cref="KeptCopies"/> set-aside copies of the file; the time in their names orders them.</summary>
    private static void RemoveOlderCopies(string path)
    {
        string[] copies;
        try
        {
            copies = Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileName(path) + ".corrupt-*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the set-aside copies of " + LogText.Clean(path) + " could not be listed", e);
            return;
        }
        // A copy's name is the file's, the time it was set aside, and a number for a second copy within one millisecond.
        var stampEnd = path.Length + CopyStamp.Length;
        var oldestFirst = copies.OrderBy(c => c[..Math.Min(c.Length, stampEnd)], StringComparer.Ordinal)
            .ThenBy(c => c.Length).ThenBy(c => c, StringComparer.Ordinal).ToList();
        foreach (var old in oldestFirst.Take(oldestFirst.Count - KeptCopies))
        {
            try
            {
                File.Delete(old);
                Log.Info("removed the older set-aside copy " + LogText.Clean(old) + " (the newest " + KeptCopies + " are kept)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the older set-aside copy " + LogText.Clean(old) + " could not be removed", e);
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", i);
                        break;
                    case float f:
                        // Text keeps every float exactly, NaN and the infinities included, which JSON numbers cannot.
                        json.WriteString("type", "float");
                        json.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("type", "string");
                        json.WriteString("value", (string)value);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The file's values; the names of the entries it had to skip go to <paramref name="skipped"/> (null for one whose name is no text).</summary>
    private static Dictionary<string, object> Parse(byte[] bytes, string path, List<string?> skipped)
    {
        using var document = JsonInput.Parse(bytes, "the file");
        var root = JsonInput.Object(document, "the file");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            string name;
            try
            {
                name = entry.Name;
            }
            catch (InvalidOperationException)
            {
                Log.Error("preferences file " + LogText.Clean(path) + ": an entry name is not valid text; the entry was skipped");
                skipped.Add(null);
                continue;
            }
            var value = ParseValue(entry.Value);
            if (value != null)
            {
                values[name] = value;
                continue;
            }
            Log.Error("preferences file " + LogText.Clean(path) + ": entry '" + LogText.Clean(name) + "' is malformed and was skipped");
            skipped.Add(name);
        }
        return values;
    }

    private static object? ParseValue(JsonElement entry)
    {
        try
        {
            return ParseTypedValue(entry);
        }
        catch (InvalidOperationException)
        {
            // An escape that is no valid text (a lone surrogate).
            return null;
        }
    }

    private static object? ParseTypedValue(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var value)) return null;
        switch (type.GetString())
        {
            case "int":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : null;
            case "float":
                return value.ValueKind == JsonValueKind.String
                    && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
            case "string":
                return value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            default:
                return null;
        }
    }
}
