using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tessoria.AdsServer.Data;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>Every path of the server, each with what the index page says of it.</summary>
internal static class ServerEndpoints
{
    public static readonly string[] DEFAULT_PAGES = ["defaultBannerAndroid", "defaultInterAndroid", "defaultIncentivadoAndroid"];
    public static readonly string[] POLICY_PAGES = ["admob_gdpr", "farrowly_gdpr"];

    /// <summary>One path: its route pattern, the query it reads and what it answers.</summary>
    internal sealed record Route(string Pattern, string Query, string About, RequestDelegate Handler);

    public static IReadOnlyList<Route> Routes { get; } = BuildRoutes();

    private static List<Route> BuildRoutes()
    {
        var routes = new List<Route>
        {
            new("/", "", "this list", Index),
            new("/health", "", "200 and the database's kind when the database answers, 503 when it does not", Health),
            new("/get_app_cliente", "?id=&version=&user=", "the game's ad configuration", ConfigurationEndpoint.Handle),
            new("/adnet/ad", "?format=banner|interstitial|rewarded&unit=&app=", "a test creative (204: no fill)", AdNetworkEndpoints.Ad),
            new("/adnet/image/{id}", "", "a test creative's picture", AdNetworkEndpoints.Image),
            new("/adnet/requests", "?after=<id>", "the ad requests received, with their queries (the newest are kept)", AdNetworkEndpoints.Requests),
            new("/adnet/landing/{id}", "", "where a test creative's click leads", AdNetworkEndpoints.Landing),
            new("/get_campanas_cliente", "?pais=&idioma=&categorias[]=&plataforma=&user=&id=&version=", "house-ad campaigns", HouseAdEndpoints.Catalogue),
        };
        foreach (var name in DEFAULT_PAGES)
            routes.Add(new("/publi/htmls/" + name + ".html", "", "a default house ad", c => HouseAdEndpoints.DefaultPage(c, name)));
        routes.Add(new("/publi/campanas/{campaign}/{resource}.html", "", "a campaign's house-ad page", HouseAdEndpoints.CampaignPage));
        routes.Add(new("/publi/tienda/{app}", "", "stands in for a promoted game's store page", HouseAdEndpoints.StorePage));
        routes.Add(new("/publi/img/{name}", "", "a house-ad picture", HouseAdEndpoints.Image));
        routes.Add(new("/publi/tessoria-bridge.js", "", "the script the pages talk to the game with", HouseAdEndpoints.BridgeScript));
        foreach (var name in POLICY_PAGES)
            routes.Add(new("/htmls/" + name + ".html", "", "a privacy policy", c => HouseAdEndpoints.PolicyPage(c, name)));
        routes.Add(new("/analytic-recieve", "?i=&n=&p=&c=&l=&d=&v=", "records an installation", AnalyticsEndpoints.Register));
        routes.Add(new("/analytic/registrations", "", "the installations recorded", AnalyticsEndpoints.Registrations));
        routes.Add(new("/games/cellora_analytic.txt", "", "the settings document", AnalyticsEndpoints.SettingsDocument));
        return routes;
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var route in Routes)
            app.MapGet(route.Pattern, route.Handler);
    }

    /// <summary>A route as the index writes it: without the leading "/", "&lt;name&gt;" for each part it takes.</summary>
    public static string Shown(string pattern) => pattern == "/" ? "/" : pattern[1..].Replace('{', '<').Replace('}', '>');

    private static readonly string INDEX = BuildIndex();

    private static string BuildIndex()
    {
        var sb = new StringBuilder("Tessoria ads server\n");
        foreach (var route in Routes)
        {
            var left = Shown(route.Pattern) + route.Query;
            sb.Append("  ").Append(left.PadRight(44)).Append(' ').Append(route.About).Append('\n');
        }
        return sb.Append('\n').ToString();
    }

    private static Task Index(HttpContext context) => Answers.Text(context, StatusCodes.Status200OK, INDEX);

    private static async Task Health(HttpContext context)
    {
        var store = context.RequestServices.GetRequiredService<IAdsStore>();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await store.PingAsync(limit.Token);
        }
        catch (Exception e) when (store.IsUnavailable(e) || e is OperationCanceledException)
        {
            await Answers.Text(context, StatusCodes.Status503ServiceUnavailable, store.Provider + ": the database does not answer\n");
            return;
        }
        await Answers.Text(context, StatusCodes.Status200OK, store.Provider + "\n");
    }
}
