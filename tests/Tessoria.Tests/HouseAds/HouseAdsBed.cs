using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web;

namespace Tessoria.Tests.HouseAds;

/// <summary>
/// The house-ad network as the game builds it, on a headless host of a given size with a camera: the
/// overlay with its panels and an ad manager that is not started (it only carries the categories, the ads
/// server's address and the placements the adapter reads). Pages load at once on a stand-in engine,
/// unless the test makes them fail.
/// </summary>
internal sealed class HouseAdsBed : IDisposable
{
    /// <summary>The stand-in engine, or null where the test drives the real browser.</summary>
    public readonly StandInWebEngine? engine;

    public readonly HeadlessHost host;
    public readonly PubliController publi;
    public readonly OvNuestraController adapter;

    public HouseAdsBed(string adsServer, string webHost, List<string>? categories, int width = 720, int height = 1280, bool realBrowser = false)
    {
        host = new HeadlessHost(width, height);
        if (!realBrowser) engine = new StandInWebEngine();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        var go = new GameObject("PubliController");
        go.SetActive(false);
        publi = go.AddComponent<PubliController>();
        publi.urlServidor = adsServer;
        publi.categories = categories;
        PubliController.publiController = publi;
        PubliController.ubicacionesInters = [new OvUbicacion("Tessoria-Interstitial-720x1080px-1", "interstitial", 720, 1080, ["Nuestra"], "", false)];
        PubliController.pais = "ES";
        PubliController.idioma = "es";
        OvAnaliticaController.IDApp = 7;
        OvAnaliticaController.Version = 3;
        OvAnaliticaController.id_telefono = "device 1";
        adapter = HouseAdsOverlay.Build(webHost);
        host.Step();
    }

    public void Dispose() => engine?.Dispose();

    /// <summary>A frame for the page's load to be reported (it comes on the main thread after the call).</summary>
    public void Settle() => host.Step();

    /// <summary>The web view the adapter shows full-screen or as a banner, as the component that draws it.</summary>
    public static WebView? View(IWebView? view) => view as WebView;
}
