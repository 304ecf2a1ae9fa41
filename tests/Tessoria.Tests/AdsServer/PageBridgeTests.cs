/*
 * Loads one of the server's ad pages into the engine's WebView and checks the traffic both ways:
 * what the page posts reaches the game's callback, and a simulated press on the install link is
 * reported and opens the store address. The callbacks fill three lists while NetPump steps the
 * host, so each check waits for its condition first. The steps build on each other, since the
 * press needs the position that a script has reported.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web;
using Tessoria.Tests.Engine.Web;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.AdsServer;

/// <summary>The server's house-ad pages in the game's web view on a real Chromium.</summary>
[Collection(BrowserTests.Name)]
public sealed class PageBridgeTests
{
    [BrowserFact]
    public async Task A_house_ad_page_talks_to_the_game_and_its_install_link_leaves_the_page()
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        var host = new HeadlessHost(540, 900);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // 900 is the host's height, so the two must change together: 900 / 200f gives 4.5.
        camera.orthographicSize = 900 / 200f;
        var view = WebView.Create("house ad");
        var messages = new List<string>();
        var errors = new List<string>();
        var loads = new List<string>();
        view.Init(messages.Add, errors.Add, loads.Add);
        // With no margins the view fills the window, so positions measured in the page serve
        // directly as pointer positions below.
        view.SetMargins(0, 0, 0, 0);
        view.SetVisibility(true);
        host.Step();

        var address = f.Server.BaseUrl + "publi/htmls/defaultInterAndroid.html?enviar_eventos=true&app_origen=1&version_app=1"
            + "&app_destino=2&id_ubicacion=Tessoria-Interstitial-720x1080px-1&id_recurso=interPorDefecto"
            + "&id_campanya=CampanyaPorDefecto&idioma=es&pais=ES&plataforma=Android&id_dispositivo=abc";
        view.LoadURL(address);
        // Errors end the wait too, so a failed load is reported with its message by the next
        // assertion.
        NetPump.StepUntil(host, () => loads.Count > 0 || errors.Count > 0);
        Assert.Empty(errors);

        // The page's own messages, then the reply to the adapter's "ua=" script, all through the one bridge.
        view.EvaluateJS(WebEngine.BRIDGE_FUNCTION + "('ua=' + navigator.userAgent)");
        // Two messages come from the page and one from the script, and the checks below rely on
        // that order.
        NetPump.StepUntil(host, () => messages.Count >= 3);
        Assert.Equal("cargada=defaultInterAndroid", messages[0]);
        Assert.Equal("evento=impresion&id_campanya=CampanyaPorDefecto&id_recurso=interPorDefecto", messages[1]);
        Assert.StartsWith("ua=Mozilla/", messages[2], StringComparison.Ordinal);

        // The install link is the page's, so the player's press on it is reported, and the store address goes to the URL opener.
        view.EvaluateJS(WebEngine.BRIDGE_FUNCTION + "('at=' + (() => { const r = document.getElementById('install').getBoundingClientRect(); return Math.round(r.left + r.width / 2) + ',' + Math.round(r.top + r.height / 2); })())");
        NetPump.StepUntil(host, () => messages.Any(m => m.StartsWith("at=", StringComparison.Ordinal)) && view.frameImage != null);
        var at = messages.First(m => m.StartsWith("at=", StringComparison.Ordinal))[3..].Split(',').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        host.Input.MoveTo(at[0], at[1]);
        host.Input.Press();
        // A step between press and release puts them in different frames.
        host.Step();
        host.Input.Release();
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 0);
        Assert.Contains("evento=click&app_destino=2", messages);
        // The opener's list is static, so Single also fails on an address left by an earlier test
        // or a second opening.
        Assert.Equal(f.Server.BaseUrl + "publi/tienda/2", UrlOpener.opened.Single());

        GameObject.Destroy(view.gameObject);
        host.Step();
    }
}
