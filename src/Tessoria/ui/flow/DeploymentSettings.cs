using System.Text.Json;

namespace Tessoria;

/// <summary>
/// Addresses that differ per deployment (the store's web host, the privacy-policy page, the host of the
/// settings document), read from "tessoria.settings.json" beside the executable. An unset address stays
/// empty and the link that needs it opens nothing.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FILE_NAME = "tessoria.settings.json";
    public const string STORE_HOST_KEY = "storeHost";
    public const string PRIVACY_POLICY_KEY = "privacyPolicyUrl";
    public const string SETTINGS_HOST_KEY = "settingsDocumentHost";

    private static DeploymentSettings? current;

    public string storeHost = "";
    public string privacyPolicyUrl = "";
    public string settingsDocumentHost = "";

    /// <summary>The settings beside the executable, read once.</summary>
    public static DeploymentSettings Current
    {
        get => current ??= Load(Path.Combine(AppContext.BaseDirectory, FILE_NAME), out currentProblem);
        set
        {
            current = value;
            currentProblem = null;
        }
    }

    private static string? currentProblem;

    /// <summary>Why the settings beside the executable could not be read; null when they could.</summary>
    public static string? CurrentProblem()
    {
        _ = Current;
        return currentProblem;
    }

    /// <summary>Reads a settings file; a missing or malformed file gives empty settings and a reason.</summary>
    public static DeploymentSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) { problem = "no file " + Path.GetFileName(path); return new DeploymentSettings(); }
        try { return Parse(File.ReadAllText(path), out problem); }
        catch (IOException e) { problem = "cannot read " + Path.GetFileName(path) + ": " + e.Message; }
        catch (UnauthorizedAccessException e) { problem = "cannot read " + Path.GetFileName(path) + ": " + e.Message; }
        return new DeploymentSettings();
    }

    public static DeploymentSettings Parse(string json, out string? problem)
    {
        problem = null;
        var settings = new DeploymentSettings();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "settings are not a JSON object"; return settings; }
            settings.storeHost = Member(doc.RootElement, STORE_HOST_KEY, ref problem);
            settings.privacyPolicyUrl = Member(doc.RootElement, PRIVACY_POLICY_KEY, ref problem);
            settings.settingsDocumentHost = Member(doc.RootElement, SETTINGS_HOST_KEY, ref problem);
        }
        catch (JsonException e) { problem = "settings are not JSON: " + e.Message; }
        return settings;
    }

    /// <summary>The address of a store page with the id as its query, or null when the store host is unset or not a web address.</summary>
    public string? StorePage(string path, string id)
    {
        var host = WebAddress(storeHost);
        if (host == null || string.IsNullOrEmpty(id)) return null;
        return host.TrimEnd('/') + "/" + path + "?id=" + Uri.EscapeDataString(id);
    }

    /// <summary>The privacy-policy page, or null when unset or not a web address.</summary>
    public string? PrivacyPolicy() => WebAddress(privacyPolicyUrl);

    private static string? WebAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri.GetLeftPart(UriPartial.Path) : null;
    }

    private static string Member(JsonElement root, string key, ref string? problem)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        if (value.ValueKind == JsonValueKind.String) return value.GetString() ?? "";
        problem = key + " is not a string";
        return "";
    }
}
