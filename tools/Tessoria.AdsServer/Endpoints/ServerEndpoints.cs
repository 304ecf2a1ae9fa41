using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>Every path of the server.</summary>
internal static class ServerEndpoints
{
    public static readonly string[] DEFAULT_PAGES = ["defaultBannerAndroid", "defaultInterAndroid", "defaultIncentivadoAndroid"];
    public static readonly string[] POLICY_PAGES = ["admob_gdpr", "farrowly_gdpr"];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Index);
        app.MapGet("/get_app_cliente", ConfigurationEndpoint.Handle);

        app.MapGet("/adnet/ad", AdNetworkEndpoints.Ad);
        app.MapGet("/adnet/image/{id}", AdNetworkEndpoints.Image);
        app.MapGet("/adnet/requests", AdNetworkEndpoints.Requests);
        app.MapGet("/adnet/landing/{id}", AdNetworkEndpoints.Landing);

        app.MapGet("/get_campanas_cliente", HouseAdEndpoints.Catalogue);
        foreach (var name in DEFAULT_PAGES)
            app.MapGet("/publi/htmls/" + name + ".html", c => HouseAdEndpoints.DefaultPage(c, name));
        foreach (var name in POLICY_PAGES)
            app.MapGet("/htmls/" + name + ".html", c => HouseAdEndpoints.PolicyPage(c, name));
        app.MapGet("/publi/campanas/{campaign}/{resource}.html", HouseAdEndpoints.CampaignPage);
        app.MapGet("/publi/tienda/{app}", HouseAdEndpoints.StorePage);
        app.MapGet("/publi/img/{name}", HouseAdEndpoints.Image);
        app.MapGet("/publi/tessoria-bridge.js", HouseAdEndpoints.BridgeScript);

        app.MapGet("/analytic-recieve", AnalyticsEndpoints.Register);
        app.MapGet("/analytic/registrations", AnalyticsEndpoints.Registrations);
        app.MapGet("/games/cellora_analytic.txt", AnalyticsEndpoints.SettingsDocument);
    }

    private static Task Index(HttpContext context) => Answers.Text(context, StatusCodes.Status200OK, """
        Tessoria ads server
          get_app_cliente?id=&version=&user=         the game's ad configuration
          adnet/ad?format=banner|interstitial|rewarded&unit=&app=   a test creative (204: no fill)
          adnet/image/<creative id>                  its picture
          adnet/requests?after=<id>                  the ad requests received, with their queries
          get_campanas_cliente?pais=&idioma=&categorias[]=&plataforma=&user=&id=&version=   house-ad campaigns
          publi/htmls/defaultBannerAndroid.html, defaultInterAndroid.html, defaultIncentivadoAndroid.html
          htmls/admob_gdpr.html, htmls/farrowly_gdpr.html
          analytic-recieve?i=&n=&p=&c=&l=&d=&v=      records an installation
          analytic/registrations                     the installations recorded
          games/cellora_analytic.txt                 the settings document

        """);
}
