using System.Globalization;
using System.Text.Json;

namespace Tessoria.Engine;

/// <summary>
/// The preference values in memory and the file that keeps them. A save never overwrites the file in place:
/// it writes a temporary file, flushes it to the disk and swaps it in, keeping the previous file as a backup,
/// so a process killed at any moment leaves the old or the new content behind, never a mix. The backup is
/// always a file that was read whole: when the file at hand held values that could not be read (an entry
/// the store skipped, or a value its owner could not decipher or parse), the first save sets that file aside
/// instead of making it the backup, and no save of the run replaces the backup.
/// </summary>
internal sealed class PrefsStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> values;
    // Keys whose values could not be read, in the order found, and those of them already logged.
    private readonly List<string> damaged = new();
    private readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private bool dirty;
    // The file on the disk is still the one the values were read from (no save has replaced it yet).
    private bool fileAsRead = true;

    private PrefsStore(string? path, Dictionary<string, object> values, bool dirty, bool readWhole = true)
    {
        Path = path;
        this.values = values;
        this.dirty = dirty;
        ReadWhole = readWhole;
    }

    /// <summary>Every value of the file read back; false once any could not be (the backup is then left alone).</summary>
    public bool ReadWhole { get; private set; }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    public static PrefsStore InMemory() => new(null, new Dictionary<string, object>(StringComparer.Ordinal), false);

    /// <summary>
    /// Reads the file; an unreadable one is logged and set aside (never deleted) and the backup is tried,
    /// then an empty store: the game starts whatever is on the disk.
    /// </summary>
    public static PrefsStore Open(string path, Func<string, string, bool>? check = null)
    {
        path = System.IO.Path.GetFullPath(path);
        var main = TryRead(path);
        if (main.values != null)
        {
            var opened = new PrefsStore(path, main.values, false, main.whole);
            if (check != null) opened.Check(check);
            return opened;
        }
        if (main.problem != null) SetAside(path, main.problem);

        var backupPath = BackupOf(path);
        var backup = TryRead(backupPath);
        if (backup.values != null)
        {
            Log.Error("preferences restored from the backup " + LogText.Clean(backupPath));
            // Dirty, so the next save puts a main file back in place; the backup itself stays as it is.
            var restored = new PrefsStore(path, backup.values, true, backup.whole) { fileAsRead = false };
            if (check != null) restored.Check(check);
            return restored;
        }
        if (backup.problem != null) SetAside(backupPath, backup.problem);
        if (main.problem == null && backup.problem == null) Log.Info("no preferences at " + LogText.Clean(path) + " yet; starting empty");
        else Log.Error("preferences start empty");
        return new PrefsStore(path, new Dictionary<string, object>(StringComparer.Ordinal), false);
    }

    /// <summary>Runs the owner's check over every string value; a value it cannot read marks the file as not read whole.</summary>
    public void Check(Func<string, string, bool> readsBack)
    {
        foreach (var (key, value) in values)
            if (value is string text && !readsBack(key, text)) MarkDamaged(key);
    }

    /// <summary>
    /// A value its reader could not decipher or parse: the file then does not become the backup. True the
    /// first time for the key, so the reader logs each bad value once per run.
    /// </summary>
    public bool ReportUnreadable(string key)
    {
        MarkDamaged(key);
        return logged.Add(key);
    }

    private void MarkDamaged(string key)
    {
        if (!damaged.Contains(key)) damaged.Add(key);
        ReadWhole = false;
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
            if (!ReadWhole && fileAsRead && File.Exists(Path))
                SetAside(Path, "holds values that could not be read (" + DamagedList() + ")", "before it is saved over");
            // Only a file that was read whole becomes the backup; otherwise the backup stays as it is.
            if (ReadWhole && File.Exists(Path)) File.Replace(temp, Path, BackupOf(Path), ignoreMetadataErrors: true);
            else File.Move(temp, Path, overwrite: true);
            fileAsRead = false;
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

    private string DamagedList()
    {
        var names = string.Join(", ", damaged.Take(10).Select(k => "'" + k + "'"));
        return LogText.Clean(damaged.Count > 10 ? names + " and " + (damaged.Count - 10) + " more" : names);
    }

    private static (Dictionary<string, object>? values, string? problem, bool whole) TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (null, null, true);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, LogText.Clean(e.Message), true);
        }
        try
        {
            var values = Parse(bytes, path, out var whole);
            return (values, null, whole);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return (null, LogText.Clean(e.Message), true);
        }
    }

    private static void SetAside(string path, string problem) => SetAside(path, "is unreadable (" + problem + ")", "");

    private static void SetAside(string path, string what, string when)
    {
        var stamped = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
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

    private static Dictionary<string, object> Parse(byte[] bytes, string path, out bool whole)
    {
        using var document = JsonInput.Parse(bytes, "the file");
        var root = JsonInput.Object(document, "the file");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        whole = true;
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
                whole = false;
                continue;
            }
            var value = ParseValue(entry.Value);
            if (value != null)
            {
                values[name] = value;
                continue;
            }
            Log.Error("preferences file " + LogText.Clean(path) + ": entry '" + LogText.Clean(name) + "' is malformed and was skipped");
            whole = false;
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
