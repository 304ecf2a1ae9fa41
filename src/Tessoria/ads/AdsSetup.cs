using System.Numerics;
using Tessoria.Engine.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// Builds the ad framework's objects the way the first scene carries them: the ad manager with its
/// settings, and one object per network adapter, listed in the manager's adapter table. With no ads server
/// set nothing is built: no configuration is fetched, no network starts and no ad is shown.
/// </summary>
public static class AdsSetup
{
    /// <summary>Builds the ad manager unless one is already running; returns the running or new manager, or null when ads are off.</summary>
    public static PubliController? Build(AdsSettings settings)
    {
        if (PubliController.publiController.IsAlive()) return PubliController.publiController;
        if (string.IsNullOrWhiteSpace(settings.adsServer))
        {
            if (!loggedOff) Log.Info("ads: no ads server set; ads are off");
            loggedOff = true;
            return null;
        }
        AdsSdk.networkAddress = settings.adNetwork ?? "";
        var go = new GameObject("PubliController");
        go.SetActive(false);
        var publi = go.AddComponent<PubliController>();
        publi.urlServidor = settings.adsServer;
        publi.idApp = settings.idApp;
        publi.versionApp = settings.versionApp;
        publi.ordenPorDefectoBanners = [.. settings.ordenPorDefectoBanners];
        publi.ordenPorDefectoInters = [.. settings.ordenPorDefectoInters];
        publi.ordenPorDefectoIncentivados = [.. settings.ordenPorDefectoIncentivados];
        publi.ordenPorDefectoNativos = [.. settings.ordenPorDefectoNativos];
        publi.escenasConBanners = settings.escenasConBanners;
        publi.escenasSinInters = settings.escenasSinInters;
        // The table's order is the order in which a network name is looked up: AdMob, then the house ads.
        publi.controladoresRedes = [Admob(settings)];
        go.SetActive(true);
        return publi;
    }

    /// <summary>
    /// The AdMob adapter's object, with its two stand-in pictures for working without the SDK (a banner strip
    /// and a full-screen picture, hidden until a control shows them), drawn by the scene's main camera.
    /// </summary>
    private static GameObject Admob(AdsSettings settings)
    {
        var go = new GameObject("OvAdmobController");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SceneFrame.DIALOG_SORTING_ORDER + 100;
        go.transform.localScale = 0.01f;
        go.transform.size = new Vector2(SceneFrame.WIDTH, SceneFrame.HEIGHT);
        var banner = Ui.Image(go.transform, "BannerPlaceholder", new Vector2(0, -SceneFrame.HEIGHT / 2 + 56), new Vector2(SceneFrame.WIDTH, 112), Theme.muted);
        Ui.Text(banner.transform, "Text", "Banner", Vector2.Zero, new Vector2(400, 80), Theme.BODY, Theme.light, FontStyle.Bold);
        banner.gameObject.SetActive(false);
        var inter = Ui.Image(go.transform, "InterstitialPlaceholder", Vector2.Zero, new Vector2(SceneFrame.WIDTH, SceneFrame.HEIGHT), Theme.ink);
        inter.raycastTarget = true;
        Ui.Text(inter.transform, "Text", "Interstitial", Vector2.Zero, new Vector2(600, 100), Theme.HEADING, Theme.light, FontStyle.Bold);
        inter.gameObject.SetActive(false);
        var admob = go.AddComponent<OvAdmobController>();
        admob.AdmobAppID = settings.admobAppId;
        admob.AdmobBanner = settings.admobBanner;
        admob.AdmobInter = settings.admobInter;
        admob.AdmobIncentivado = settings.admobIncentivado;
        admob.AdmobNativo = settings.admobNativo;
        go.SetActive(true);
        return go;
    }

    private static bool loggedOff { get => loggedOffSlot.Value; set => loggedOffSlot.Value = value; }
    private static readonly HostSlot<bool> loggedOffSlot = new();
}
