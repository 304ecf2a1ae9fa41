/*
 * Answers the game's request for house ad campaigns and renders the pages those campaigns lead to.
 * The catalogue gives each resource an address, either one from the data or one built by
 * CampaignPagePath, which the campaign page handler then serves from the same two ids. Campaign,
 * default, store and policy pages all fill a PageContent and pass it to Pages.Render. Their
 * picture, script and store links are relative, so they depend on the folder depth at which each
 * page is routed. Nothing is kept between requests: campaigns, games and images come from the
 * store.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tessoria.AdsServer.Data;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>House ads: the campaign catalogue, the default pages, the campaign pages and the store pages they link
/// to, the pictures, the pages' bridge script and the privacy pages.</summary>
internal static class HouseAdEndpoints
{
    /// <summary>
    /// Shared by the campaign, default and store pages; the policy pages set their own colours.
    /// Render swaps the pair for the button, so the two must contrast.
    /// </summary>
    private const string HOUSE_BACKGROUND = "#2B1055";
    private const string HOUSE_FOREGROUND = "#FFD23F";

    /// <summary>"get_campanas_cliente": the campaigns for the game's country, language and categories.</summary>
    public static async Task Catalogue(HttpContext context)
    {
        var request = context.Request;
        var country = Answers.Required(request, "pais");
        var language = Answers.Required(request, "idioma");
        var platform = Answers.Required(request, "plataforma");
        // Called for its check alone: a query without "user" is refused, and the value is not
        // used. The same goes for "version" below, which must also be a whole number.
        Answers.Required(request, "user");
        var appId = Answers.Int("id", Answers.Required(request, "id"));
        Answers.Int("version", Answers.Required(request, "version"));
        // Read straight from the query because this key may be repeated, which Required would
        // refuse. Without the key the list is empty, and the request is still answered.
        var categories = request.Query["categorias[]"].Select(c => c ?? "").ToList();
        var stored = await context.RequestServices.GetRequiredService<IAdsStore>().CampaignsAsync(appId);
        // The store narrows by application only; country, language, categories and platform are
        // applied here in memory.
        var campaigns = CampaignFilter.Select(stored, country, language, categories, platform);
        var baseUrl = Answers.Base(request);
        await Answers.Json(context, w =>
        {
            w.WriteStartArray();
            foreach (var c in campaigns)
            {
                w.WriteStartObject();
                w.WriteString("_id", c.Id);
                w.WriteNumber("id_app", c.IdApp);
                w.WriteStartArray("recursos");
                foreach (var r in c.Resources)
                {
                    w.WriteStartObject();
                    w.WriteString("id", r.Id);
                    // A resource without an address of its own gets the page this server renders
                    // for it. A stored address is sent as it is, except that a leading "{base}"
                    // becomes the server's address.
                    w.WriteString("url", r.Url == null ? baseUrl + CampaignPagePath(c.Id, r.Id) : Answers.Resolve(request, r.Url));
                    w.WriteString("tipo", r.Kind);
                    w.WriteString("plataforma", r.Platform);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Has no leading slash because the base address already ends in one. Each id is escaped on its
    /// own, so a slash inside an id cannot split the path: "a/b" and "c d" give
    /// "publi/campanas/a%2Fb/c%20d.html". A change here must be matched by the route that leads to
    /// CampaignPage.
    /// </summary>
    public static string CampaignPagePath(string campaignId, string resourceId) =>
        "publi/campanas/" + Uri.EscapeDataString(campaignId) + "/" + Uri.EscapeDataString(resourceId) + ".html";

    /// <summary>The page of one resource of a campaign: the promoted game with its picture and its install link.</summary>
    public static async Task CampaignPage(HttpContext context)
    {
        var campaignId = Answers.Route(context.Request, "campaign");
        var resourceId = Answers.Route(context.Request, "resource");
        var page = await context.RequestServices.GetRequiredService<IAdsStore>().CampaignPageAsync(campaignId, resourceId);
        if (page == null)
        {
            // Both ids are text taken from the path, so they are echoed with control characters
            // escaped.
            await Answers.NotFound(context, "campaign page " + Answers.Echo(campaignId + "/" + resourceId));
            return;
        }
        var rewarded = page.Kind == "Incentivado";
        // From "publi/campanas/x/y.html" two steps up is "publi/", so the picture resolves to
        // "publi/img/" and the script to "publi/tessoria-bridge.js". A kind other than "Banner"
        // gets the full layout, and the page name is what the script posts to the game on load.
        await Answers.Html(context, Pages.Render(new PageContent(
            Title: page.Name,
            Heading: page.Name,
            Text: rewarded ? page.Text + " Stay to the end of the countdown for your reward." : page.Text,
            Image: page.Image == null ? null : "../../img/" + Uri.EscapeDataString(page.Image),
            LinkText: "Install",
            Link: Answers.Resolve(context.Request, page.Install),
            PageName: "campanya-" + page.CampaignId + "-" + resourceId,
            Layout: page.Kind == "Banner" ? PageLayout.Strip : PageLayout.Full,
            Background: HOUSE_BACKGROUND,
            Foreground: HOUSE_FOREGROUND,
            Bridge: "../../tessoria-bridge.js")));
    }

    /// <summary>"publi/htmls/default…Android.html": the house ad shown when no campaign has one of the kind.</summary>
    public static Task DefaultPage(HttpContext context, string name)
    {
        // The install link leads to the store page of the campaign's game when the address names one.
        var target = Answers.Optional(context.Request, "app_destino") is { } t && int.TryParse(t, out var app) ? app : -1;
        // A name that is not listed gets the full-screen text, not an error. The target above is
        // just as lenient: "app_destino=12" links to "../tienda/12", while a missing or
        // non-numeric value links to "../tienda/-1".
        var (heading, text, layout) = name switch
        {
            "defaultBannerAndroid" => ("More games from Farrowly", "Hexagon puzzles, word games and more.", PageLayout.Strip),
            "defaultIncentivadoAndroid" => ("More games from Farrowly",
                "While the countdown runs, have a look at our other games. Close this page when it ends to collect your reward.", PageLayout.Full),
            _ => ("More games from Farrowly",
                "Liked this puzzle? Farrowly makes more: calm hexagon puzzles, quick word games and gardens to grow. All free to play.", PageLayout.Full),
        };
        return Answers.Html(context, Pages.Render(new PageContent(
            Title: heading,
            Heading: heading,
            Text: text,
            Image: "../img/house-default.png",
            LinkText: "See the games",
            Link: "../tienda/" + target,
            PageName: name,
            Layout: layout,
            Background: HOUSE_BACKGROUND,
            Foreground: HOUSE_FOREGROUND,
            Bridge: "../tessoria-bridge.js")));
    }

    /// <summary>"htmls/admob_gdpr.html" and "htmls/farrowly_gdpr.html": what each ad network does with the player's data.</summary>
    public static Task PolicyPage(HttpContext context, string name)
    {
        // Any name but "admob_gdpr" gets the Farrowly text, so a policy page for another network
        // needs its own case here as well as a route.
        var (network, text) = name == "admob_gdpr"
            ? ("AdMob", "The AdMob network shows ads in this game. With your consent it may use an advertising identifier and "
                + "coarse location to choose ads that fit your interests; without it, it shows ads that are not personalised and "
                + "uses data only to count views, fight fraud and limit how often an ad appears. You can change your answer at any "
                + "time with the privacy button in the game's settings.")
            : ("Farrowly", "Farrowly shows its own games in this one. Its ads are chosen only by your country and language; it keeps "
                + "no profile of you. When a game is installed it records one anonymous installation number with the game, the "
                + "country and the language, and nothing else. You can change your answer at any time with the privacy button in "
                + "the game's settings.");
        // These pages sit in "htmls/", beside "publi/" and not inside it, so their links go up one
        // step and then down into "publi/".
        return Answers.Html(context, Pages.Render(new PageContent(
            Title: "Privacy policy: " + network,
            Heading: "Privacy policy: " + network,
            Text: text,
            Image: "../publi/img/privacy.png",
            LinkText: "Our games",
            Link: "../publi/tienda/-1",
            PageName: name,
            Layout: PageLayout.Full,
            Background: "#F4F6FB",
            Foreground: "#1C2541",
            Bridge: "../publi/tessoria-bridge.js")));
    }

    /// <summary>"publi/tienda/&lt;id_app&gt;": stands in for the store page of a promoted game (any other id: all of them).</summary>
    public static async Task StorePage(HttpContext context)
    {
        var raw = Answers.Route(context.Request, "app");
        var db = context.RequestServices.GetRequiredService<IAdsStore>();
        // Text that is not a number is treated like an unknown id: both leave game null and show
        // the list of games, with no 400 or 404.
        var game = int.TryParse(raw, out var id) ? await db.PromotedGameAsync(id) : null;
        // The second query runs only when no single game was found.
        var all = game == null ? await db.PromotedGamesAsync() : [];
        // With Link null, Render leaves out the button, so the script finds no install element and
        // reports no click from here. The picture falls back to the default both when there is no
        // game and when the game has none.
        await Answers.Html(context, Pages.Render(new PageContent(
            Title: game?.Name ?? "Farrowly games",
            Heading: game?.Name ?? "Farrowly games",
            Text: (game?.Text ?? "Every game Farrowly promotes through this server: " + string.Join(", ", all) + ".")
                + " On a phone this is where the store would open; this local server only stands in for it.",
            Image: game?.Image == null ? "../img/house-default.png" : "../img/" + Uri.EscapeDataString(game.Image),
            LinkText: null,
            Link: null,
            PageName: "tienda-" + raw,
            Layout: PageLayout.Full,
            Background: HOUSE_BACKGROUND,
            Foreground: HOUSE_FOREGROUND,
            Bridge: "../tessoria-bridge.js")));
    }

    public static async Task Image(HttpContext context)
    {
        var name = Answers.Route(context.Request, "name");
        var image = await context.RequestServices.GetRequiredService<IAdsStore>().ImageAsync(name);
        // The content type is the one stored with the image, not one worked out from the name's
        // ending.
        await (image is var (type, data) ? Answers.Bytes(context, type, data) : Answers.NotFound(context, "image " + Answers.Echo(name)));
    }

    /// <summary>
    /// Serves the script from a constant, so it needs no store. Each page names this address in its
    /// Bridge value, relative to its own folder.
    /// </summary>
    public static Task BridgeScript(HttpContext context) =>
        Answers.Text(context, StatusCodes.Status200OK, Pages.BRIDGE_SCRIPT, "text/javascript; charset=utf-8");
}
