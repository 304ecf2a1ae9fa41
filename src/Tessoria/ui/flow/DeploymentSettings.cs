using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Flow;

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

    private static DeploymentSettings? current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly HostSlot<DeploymentSettings?> currentSlot = new();

    public string storeHost = "";
    public string privacyPolicyUrl = "";
    public string settingsDocumentHost = "";

    /// <summary>The settings beside the executable, read once a host.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            if (current != null) return current;
            current = Load(Path.Combine(AppContext.BaseDirectory, FILE_NAME), out var problem);
            currentProblem = problem;
            return current;
        }
        set
        {
            current = value;
            currentProblem = null;
        }
    }

    private static string? currentProblem { get => currentProblemSlot.Value; set => currentProblemSlot.Value = value; }
    private static readonly HostSlot<string?> currentProblemSlot = new();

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
        var text = SettingsFile.Read(path, out problem);
        if (text != null) return Parse(text, out problem);
        problem ??= "no file " + Path.GetFileName(path);
        return new DeploymentSettings();
    }

    /// <summary>
    /// Reads settings text. Malformed text gives empty settings and the reason; a member of the wrong type or
    /// that is no valid text stays empty, the others are kept.
    /// </summary>
    public static DeploymentSettings Parse(string json, out string? problem)
    {
        var settings = new DeploymentSettings();
        using var doc = SettingsFile.Parse(json, out problem);
        if (doc == null) return settings;
        var root = doc.RootElement;
        var members = new SettingsMembers();
        settings.storeHost = members.Text(root, STORE_HOST_KEY, "");
        settings.privacyPolicyUrl = members.Text(root, PRIVACY_POLICY_KEY, "");
        settings.settingsDocumentHost = members.Text(root, SETTINGS_HOST_KEY, "");
        problem = members.LastComplaint;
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
}
