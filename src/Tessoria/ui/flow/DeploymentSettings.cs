using System.Text.Json;
using Tessoria.Engine;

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

    /// <summary>Settings files above this size are refused unread.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    /// <summary>Reads a settings file; a missing or malformed file gives empty settings and a reason.</summary>
    public static DeploymentSettings Load(string path, out string? problem)
    {
        problem = null;
        var name = Path.GetFileName(path);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { problem = "no file " + name; return new DeploymentSettings(); }
            if (file.Length > MAX_FILE_BYTES) { problem = name + " is larger than " + MAX_FILE_BYTES + " bytes"; return new DeploymentSettings(); }
            return Parse(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + name + ": " + LogText.Clean(e.Message);
        }
        return new DeploymentSettings();
    }

    /// <summary>
    /// Reads settings text. Malformed text gives empty settings and the reason; a member of the wrong type or
    /// that is no valid text stays empty, the others are kept.
    /// </summary>
    public static DeploymentSettings Parse(string json, out string? problem)
    {
        problem = null;
        var settings = new DeploymentSettings();
        try
        {
            using var doc = JsonInput.Parse(json, "settings");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "settings are not a JSON object"; return settings; }
            settings.storeHost = Member(root, STORE_HOST_KEY, ref problem);
            settings.privacyPolicyUrl = Member(root, PRIVACY_POLICY_KEY, ref problem);
            settings.settingsDocumentHost = Member(root, SETTINGS_HOST_KEY, ref problem);
        }
        catch (InputFormatException e) { problem = "settings are not JSON: " + LogText.Clean(e.InnerException?.Message ?? e.Message); }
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
        // Uri would quietly escape them; an address with control characters is a damaged setting.
        if (text.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri.GetLeftPart(UriPartial.Path) : null;
    }

    private static string Member(JsonElement root, string key, ref string? problem)
    {
        if (!JsonInput.TryGetMember(root, key, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        try
        {
            return JsonInput.String(value, key);
        }
        catch (InputFormatException e)
        {
            problem = e.Message;
            return "";
        }
    }
}
