using Tessoria.Engine.Core;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;

namespace Tessoria.AdFramework.Ads;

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

    /// <summary>
    /// No interstitial when a menu or a level is loaded: moving through the menus starts none (so the daily gift
    /// on world selection is never hidden under one), and a finished level's dialog asks for one instead.
    /// </summary>
    public string escenasSinInters = HomeScene.NAME + "," + GameScene.NAME + "," + WorldSelectScene.NAME + "," + LevelSelectScene.NAME + "," + DailyScene.NAME;

    public string admobAppId = "ca-pub-00000000000";
    public string admobBanner = "ca-app-pub-3940256099942544/6300978111";
    public string admobInter = "ca-app-pub-3940256099942544/1033173712";
    public string admobIncentivado = "ca-app-pub-3940256099942544/5224354917";
    public string admobNativo = "ca-app-pub-3940256099942544/2247696110";

    private static AdsSettings? current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly HostSlot<AdsSettings?> currentSlot = new();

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

    /// <summary>Reads a settings file; a missing file gives the defaults quietly, a malformed one the defaults and a reason.</summary>
    public static AdsSettings Load(string path, out string? problem)
    {
        var text = SettingsFile.Read(path, out problem);
        return text == null ? new AdsSettings() : Parse(text, out problem);
    }

    /// <summary>Reads the settings' text; a member of the wrong type keeps its default and is named in the reason.</summary>
    public static AdsSettings Parse(string json, out string? problem)
    {
        var s = new AdsSettings();
        using var doc = SettingsFile.Parse(json, out problem);
        if (doc == null) return s;
        var root = doc.RootElement;
        var m = new SettingsMembers();
        s.adsServer = m.Text(root, ADS_SERVER_KEY, s.adsServer);
        s.adNetwork = m.Text(root, AD_NETWORK_KEY, s.adNetwork);
        if (m.Object(root, ADS_KEY, out var ads))
        {
            // Unlike the other members, a null id counts as the wrong type.
            s.idApp = m.Number(ads, "idApp", s.idApp, nullIsUnset: false);
            s.versionApp = m.Text(ads, "versionApp", s.versionApp);
            // One order per placement ("Admob-Nuestra"); at least one placement.
            s.ordenPorDefectoBanners = m.Texts(ads, "ordenPorDefectoBanners", s.ordenPorDefectoBanners);
            s.ordenPorDefectoInters = m.Texts(ads, "ordenPorDefectoInters", s.ordenPorDefectoInters);
            s.ordenPorDefectoIncentivados = m.Texts(ads, "ordenPorDefectoIncentivados", s.ordenPorDefectoIncentivados);
            s.ordenPorDefectoNativos = m.Texts(ads, "ordenPorDefectoNativos", s.ordenPorDefectoNativos);
            s.escenasConBanners = m.Text(ads, "escenasConBanners", s.escenasConBanners);
            s.escenasSinInters = m.Text(ads, "escenasSinInters", s.escenasSinInters);
            s.admobAppId = m.Text(ads, "AdmobAppID", s.admobAppId);
            s.admobBanner = m.Text(ads, "AdmobBanner", s.admobBanner);
            s.admobInter = m.Text(ads, "AdmobInter", s.admobInter);
            s.admobIncentivado = m.Text(ads, "AdmobIncentivado", s.admobIncentivado);
            s.admobNativo = m.Text(ads, "AdmobNativo", s.admobNativo);
        }
        problem = m.WrongTypes;
        return s;
    }
}
