using System.Text.Json;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// Reading "tessoria.settings.json" as every settings class does: the file's text within a size limit, its
/// root object, and its members by type, a member of the wrong type keeping its default.
/// </summary>
internal static class SettingsFile
{
    /// <summary>The file's text; null when it is missing (no reason), too large or unreadable (with the reason).</summary>
    public static string? Read(string path, out string? problem)
    {
        problem = null;
        var name = Path.GetFileName(path);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > DeploymentSettings.MAX_FILE_BYTES) { problem = name + " is larger than " + DeploymentSettings.MAX_FILE_BYTES + " bytes"; return null; }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + name + ": " + LogText.Clean(e.Message);
            return null;
        }
    }

    /// <summary>The parsed text, its root an object; null with the reason when it is not JSON or not an object. The caller disposes it.</summary>
    public static JsonDocument? Parse(string json, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonInput.Parse(json, "settings"); }
        catch (InputFormatException e)
        {
            problem = "settings are not JSON: " + LogText.Clean(e.InnerException?.Message ?? e.Message);
            return null;
        }
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        problem = "settings are not a JSON object";
        return null;
    }
}

/// <summary>
/// Typed reads of settings members. A missing or null member gives the default; one of the wrong type, or
/// text that is no valid text, gives the default too and is remembered for the reason.
/// </summary>
internal sealed class SettingsMembers
{
    private readonly List<string> wrong = [];

    /// <summary>The last member's complaint as it stands ("storeHost is not a string"), or null.</summary>
    public string? LastComplaint { get; private set; }

    /// <summary>"wrong type for a, b; defaults kept", or null when every member read.</summary>
    public string? WrongTypes => wrong.Count == 0 ? null : "wrong type for " + string.Join(", ", wrong) + "; defaults kept";

    public string Text(JsonElement obj, string key, string fallback)
    {
        if (!Present(obj, key, out var v)) return fallback;
        try { return JsonInput.String(v, key); }
        catch (InputFormatException e) { return Wrong(key, e.Message, fallback); }
    }

    /// <param name="nullIsUnset">Whether a null member gives the default quietly rather than counting as the wrong type.</param>
    public int Number(JsonElement obj, string key, int fallback, bool nullIsUnset = true)
    {
        if (!JsonInput.TryGetMember(obj, key, out var v) || (nullIsUnset && v.ValueKind == JsonValueKind.Null)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        return Wrong(key, key + " is not a whole number", fallback);
    }

    /// <summary>A list of at least one text.</summary>
    public List<string> Texts(JsonElement obj, string key, List<string> fallback)
    {
        if (!Present(obj, key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0)
        {
            try { return v.EnumerateArray().Select(e => JsonInput.String(e, key)).ToList(); }
            catch (InputFormatException) { }
        }
        return Wrong(key, key + " is not a list of text", fallback);
    }

    /// <summary>The member as an object; false when it is missing, and false and remembered when it is anything else (null too).</summary>
    public bool Object(JsonElement obj, string key, out JsonElement value)
    {
        if (!JsonInput.TryGetMember(obj, key, out value)) return false;
        if (value.ValueKind == JsonValueKind.Object) return true;
        Wrong(key, key + " is not an object", 0);
        return false;
    }

    private static bool Present(JsonElement obj, string key, out JsonElement value) =>
        JsonInput.TryGetMember(obj, key, out value) && value.ValueKind != JsonValueKind.Null;

    private T Wrong<T>(string key, string complaint, T fallback)
    {
        wrong.Add(key);
        LastComplaint = complaint;
        return fallback;
    }
}
