using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Game.UI.Flow;

namespace Tessoria.AdFramework.Analytics;

/// <summary>
/// The install registration's and the house ads' settings, read from "tessoria.settings.json" beside the
/// executable: the analytics server ("analyticsServer", --analytics-server) and the web host of the default
/// house-ad and policy pages ("webHost", --web-host), both the ads server's address when unset, and the
/// application's id and version code on the analytics server ("AppID", "VersionCode"). An address that is
/// empty or not a web address turns its feature off: nothing is requested.
/// </summary>
public sealed class FrameworkSettings
{
    public const string ANALYTICS_SERVER_KEY = "analyticsServer";
    public const string WEB_HOST_KEY = "webHost";
    public const string APP_ID_KEY = "AppID";
    public const string VERSION_CODE_KEY = "VersionCode";

    public string analyticsServer = "";
    public string webHost = "";
    public int AppID;
    public int VersionCode = 1;

    private static FrameworkSettings? current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly HostSlot<FrameworkSettings?> currentSlot = new();

    /// <summary>The settings of this run: the file, then the command line, then the ads server for what is still unset.</summary>
    public static FrameworkSettings Current
    {
        get
        {
            if (current != null) return current;
            var settings = Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FILE_NAME), out var problem);
            if (problem != null) Log.Error("framework settings: " + problem);
            var options = GameOptions.Current;
            if (options.AnalyticsServer != null) settings.analyticsServer = options.AnalyticsServer;
            if (options.WebHost != null) settings.webHost = options.WebHost;
            var ads = AdsSettings.Current.adsServer;
            if (string.IsNullOrWhiteSpace(settings.analyticsServer)) settings.analyticsServer = ads;
            if (string.IsNullOrWhiteSpace(settings.webHost)) settings.webHost = ads;
            return current = settings;
        }
        set => current = value;
    }

    /// <summary>Reads a settings file; a missing file gives the defaults quietly, a malformed one the defaults and a reason.</summary>
    public static FrameworkSettings Load(string path, out string? problem)
    {
        var text = SettingsFile.Read(path, out problem);
        return text == null ? new FrameworkSettings() : Parse(text, out problem);
    }

    /// <summary>Reads the settings' text; a member of the wrong type keeps its default and is named in the reason.</summary>
    public static FrameworkSettings Parse(string json, out string? problem)
    {
        var s = new FrameworkSettings();
        using var doc = SettingsFile.Parse(json, out problem);
        if (doc == null) return s;
        var root = doc.RootElement;
        var m = new SettingsMembers();
        s.analyticsServer = m.Text(root, ANALYTICS_SERVER_KEY, s.analyticsServer);
        s.webHost = m.Text(root, WEB_HOST_KEY, s.webHost);
        s.AppID = m.Number(root, APP_ID_KEY, s.AppID);
        s.VersionCode = m.Number(root, VERSION_CODE_KEY, s.VersionCode);
        problem = m.WrongTypes;
        return s;
    }

    /// <summary>The address with a path under it, or null when the base is not an http or https address.</summary>
    public static string? Under(string baseAddress, string path)
    {
        if (!Uri.TryCreate(baseAddress?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var text = uri.GetLeftPart(UriPartial.Path);
        return (text.EndsWith('/') ? text : text + "/") + path;
    }
}
