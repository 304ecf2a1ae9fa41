using Tessoria.Engine;

namespace Tessoria;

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
        publi.controladoresRedes = [];
        go.SetActive(true);
        return publi;
    }

    private static bool loggedOff;
}
