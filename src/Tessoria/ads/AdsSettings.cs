using System.Text.Json;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// The ad framework's settings, read from "tessoria.settings.json" beside the executable: the ads server's
/// and the ad network's addresses ("adsServer", "adNetwork"), and in its "ads" object the application's
/// id and version on the ads server, the four default network orders, the two scene lists and the AdMob
/// ids. The command line's --ads-server and --ad-network win over the file. Anything unset keeps the
/// value below; with no ads server the framework is not started at all.
/// </summary>
public sealed class AdsSettings
{
    public const string ADS_SERVER_KEY = "adsServer";
    public const string AD_NETWORK_KEY = "adNetwork";
    public const string ADS_KEY = "ads";

    public string adsServer = "";
    public string adNetwork = "";
    public int idApp = 1;
    public string versionApp = "1";
    public List<string> ordenPorDefectoBanners = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoInters = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoIncentivados = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoNativos = ["Admob-Nuestra"];

    /// <summary>Banners on the world and level selection.</summary>
    public string escenasConBanners = WorldSelectScene.NAME + "," + LevelSelectScene.NAME;

    /// <summary>No interstitial when the home screen or a level is loaded: the completion dialog asks for one instead.</summary>
    public string escenasSinInters = HomeScene.NAME + "," + GameScene.NAME;

    public string admobAppId = "ca-pub-00000000000";
    public string admobBanner = "ca-app-pub-3940256099942544/6300978111";
    public string admobInter = "ca-app-pub-3940256099942544/1033173712";
    public string admobIncentivado = "ca-app-pub-3940256099942544/5224354917";
    public string admobNativo = "ca-app-pub-3940256099942544/2247696110";

    private static AdsSettings? current;

    /// <summary>The settings of this run: the file beside the executable with the command line's addresses over it.</summary>
    public static AdsSettings Current
    {
        get
        {
            if (current != null) return current;
            var settings = Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FILE_NAME), out var problem);
            if (problem != null) Log.Error("ad settings: " + problem);
            var options = GameOptions.Current;
            if (options.AdsServer != null) settings.adsServer = options.AdsServer;
            if (options.AdNetwork != null) settings.adNetwork = options.AdNetwork;
            return current = settings;
        }
        set => current = value;
    }

    /// <summary>Forgets the settings read, so that the next use reads the file and the command line again.</summary>
    internal static void Forget() => current = null;

    /// <summary>Reads a settings file; a missing file gives the defaults quietly, a malformed one the defaults and a reason.</summary>
    public static AdsSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return new AdsSettings();
        try { return Parse(File.ReadAllText(path), out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + Path.GetFileName(path) + ": " + LogText.Clean(e.Message);
            return new AdsSettings();
        }
    }

    /// <summary>Reads the settings' text; a member of the wrong type keeps its default and is named in the reason.</summary>
    public static AdsSettings Parse(string json, out string? problem)
    {
        problem = null;
        var s = new AdsSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            problem = "settings are not JSON: " + LogText.Clean(e.Message);
            return s;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "settings are not a JSON object";
                return s;
            }
            var bad = new List<string>();
            s.adsServer = Text(root, ADS_SERVER_KEY, s.adsServer, bad);
            s.adNetwork = Text(root, AD_NETWORK_KEY, s.adNetwork, bad);
            if (JsonInput.TryGetMember(root, ADS_KEY, out var ads) && ads.ValueKind == JsonValueKind.Object)
            {
                if (JsonInput.TryGetMember(ads, "idApp", out var id))
                {
                    if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var v)) s.idApp = v;
                    else bad.Add("idApp");
                }
                s.versionApp = Text(ads, "versionApp", s.versionApp, bad);
                s.ordenPorDefectoBanners = Orders(ads, "ordenPorDefectoBanners", s.ordenPorDefectoBanners, bad);
                s.ordenPorDefectoInters = Orders(ads, "ordenPorDefectoInters", s.ordenPorDefectoInters, bad);
                s.ordenPorDefectoIncentivados = Orders(ads, "ordenPorDefectoIncentivados", s.ordenPorDefectoIncentivados, bad);
                s.ordenPorDefectoNativos = Orders(ads, "ordenPorDefectoNativos", s.ordenPorDefectoNativos, bad);
                s.escenasConBanners = Text(ads, "escenasConBanners", s.escenasConBanners, bad);
                s.escenasSinInters = Text(ads, "escenasSinInters", s.escenasSinInters, bad);
                s.admobAppId = Text(ads, "AdmobAppID", s.admobAppId, bad);
                s.admobBanner = Text(ads, "AdmobBanner", s.admobBanner, bad);
                s.admobInter = Text(ads, "AdmobInter", s.admobInter, bad);
                s.admobIncentivado = Text(ads, "AdmobIncentivado", s.admobIncentivado, bad);
                s.admobNativo = Text(ads, "AdmobNativo", s.admobNativo, bad);
            }
            else if (JsonInput.TryGetMember(root, ADS_KEY, out _)) bad.Add(ADS_KEY);
            if (bad.Count > 0) problem = "wrong type for " + string.Join(", ", bad) + "; defaults kept";
        }
        return s;
    }

    private static string Text(JsonElement o, string key, string fallback, List<string> bad)
    {
        if (!JsonInput.TryGetMember(o, key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.String && ConfigJson.Text(v) is { } text) return text;
        bad.Add(key);
        return fallback;
    }

    /// <summary>One order per placement ("Admob-Nuestra"); at least one placement.</summary>
    private static List<string> Orders(JsonElement o, string key, List<string> fallback, List<string> bad)
    {
        if (!JsonInput.TryGetMember(o, key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().All(e => ConfigJson.Text(e) != null))
            return v.EnumerateArray().Select(e => ConfigJson.Text(e)!).ToList();
        bad.Add(key);
        return fallback;
    }
}
