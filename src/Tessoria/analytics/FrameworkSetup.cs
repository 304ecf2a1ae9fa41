using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Consent;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;

namespace Tessoria.AdFramework.Analytics;

/// <summary>
/// Builds the parts of the ad framework that sit beside the ad manager, kept across scene loads: the
/// install registrar, the consent popup (prepared when the ad manager has started its networks) and, when
/// ads are on, the house-ad network as the last entry of the manager's network table.
/// </summary>
public static class FrameworkSetup
{
    /// <summary>Builds the registrar and the consent popup (and the house ads for a running ad manager); returns the first two.</summary>
    public static (OvAnaliticaController registrar, OvGDPRPopup consent) Build(PubliController? publi)
    {
        var settings = FrameworkSettings.Current;

        var analytics = new GameObject("OvAnaliticaController");
        analytics.SetActive(false);
        var registrar = analytics.AddComponent<OvAnaliticaController>();
        registrar.AppID = settings.AppID;
        registrar.VersionCode = settings.VersionCode;
        registrar.urlServidor = settings.analyticsServer;
        GameObject.DontDestroyOnLoad(analytics);
        analytics.SetActive(true);

        var consent = ConsentPanel.Build();
        PubliController.alInicializarRedes = OvGDPRPopup.inicializarPopup;

        if (publi != null) publi.controladoresRedes.Add(HouseAdsOverlay.Build(settings.webHost).gameObject);
        return (registrar, consent);
    }
}
