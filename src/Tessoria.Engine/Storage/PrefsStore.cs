using System.Globalization;
using System.Text.Json;

namespace Tessoria.Engine;

/// <summary>
/// The preference values in memory and the file that keeps them. A save never overwrites the file in place:
/// it writes a temporary file, flushes it to the disk and swaps it in, keeping the previous file as a backup,
/// so a process killed at any moment leaves the old or the new content behind, never a mix.
/// </summary>
internal sealed class PrefsStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> values;
    private bool dirty;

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
    /// Reads the file; an unreadable one is logged and set aside (never deleted) and the backup is tried,
    /// then an empty store: the game starts whatever is on the disk.
    /// </summary>
    public static PrefsStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        var main = TryRead(path);
        if (main.values != null) return new PrefsStore(path, main.values, false);
        if (main.problem != null) SetAside(path, main.problem);

        var backupPath = BackupOf(path);
        var backup = TryRead(backupPath);
        if (backup.values != null)
        {
            Log.Error("preferences restored from the backup " + backupPath);
            // Dirty, so the next save puts a main file back in place.
            return new PrefsStore(path, backup.values, true);
        }
        if (backup.problem != null) SetAside(backupPath, backup.problem);
        if (main.problem == null && backup.problem == null) Log.Info("no preferences at " + path + " yet; starting empty");
        else Log.Error("preferences start empty");
        return new PrefsStore(path, new Dictionary<string, object>(StringComparer.Ordinal), false);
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
            if (File.Exists(Path)) File.Replace(temp, Path, BackupOf(Path), ignoreMetadataErrors: true);
            else File.Move(temp, Path);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences could not be saved to " + Path, e);
            return false;
        }
    }

    internal static string BackupOf(string path) => path + ".bak";

    private static (Dictionary<string, object>? values, string? problem) TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (null, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        try
        {
            return (Parse(bytes, path), null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    private static void SetAside(string path, string problem)
    {
        var stamped = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var aside = stamped;
        for (var n = 2; File.Exists(aside); n++) aside = stamped + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Error("preferences file " + path + " is unreadable (" + problem + "); kept as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences file " + path + " is unreadable (" + problem + ") and could not be set aside", e);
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

    private static Dictionary<string, object> Parse(byte[] bytes, string path)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            var value = ParseValue(entry.Value);
            if (value == null) Log.Error("preferences file " + path + ": entry '" + entry.Name + "' is malformed and was skipped");
            else values[entry.Name] = value;
        }
        return values;
    }

    private static object? ParseValue(JsonElement entry)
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
