/*
 * Exercises over HTTP the server's campaign catalogue and the pages, pictures and links that its
 * addresses lead to. Each test starts its own AdsServerFixture on the provider it is given, and
 * the provider attributes repeat it for SQLite and PostgreSQL. Tests of campaign choice swap the
 * seed's campaigns for the small set in Campaigns and query it through Catalogue. Page tests start
 * from the seed's own campaigns, and those that check whole pages pass each address to
 * AssertRealPage, which follows what the generated regexes find in the HTML.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tessoria.Tests.AdsServer;

public sealed partial class HouseAdTests
{
    /// <summary>
    /// Country, language and categories are escaped, so "' OR 1=1 --" arrives as one value. Each
    /// category becomes its own "categorias[]" pair, and an empty array leaves the parameter out
    /// altogether. The id is the asking app: with the default 1, the campaign that advertises app 1
    /// ("self") must not come back.
    /// </summary>
    private static string Catalogue(string country, string language, string[] categories, int app = 1, string platform = "Android") =>
        "get_campanas_cliente?pais=" + Uri.EscapeDataString(country) + "&idioma=" + Uri.EscapeDataString(language)
        + string.Concat(categories.Select(c => "&categorias[]=" + Uri.EscapeDataString(c)))
        + "&plataforma=" + platform + "&user=admin&id=" + app + "&version=1";

    /// <summary>
    /// A missing "paises", "idiomas" or "categorias" sets no limit of that kind, and a resource
    /// with an empty "plataforma" is served to both platforms. "self" and "ios-only" have no
    /// limits, so only the asking app's id and the platform can keep them out. The string is not
    /// interpolated: "{base}" reaches the seed as written.
    /// </summary>
    private static void Campaigns(JsonObject seed) => seed["campaigns"] = JsonNode.Parse("""
        [
          {"_id":"everywhere","id_app":2,"enlace":"{base}publi/tienda/2","categorias":["puzzle"],
           "recursos":[{"id":"b","tipo":"Banner","plataforma":"Android"},{"id":"i","tipo":"Interstitial","plataforma":"iOS"}]},
          {"_id":"spain-spanish","id_app":3,"enlace":"{base}publi/tienda/3","paises":["ES"],"idiomas":["es"],"categorias":["casual","arcade"],
           "recursos":[{"id":"i","tipo":"Interstitial","plataforma":"Android"}]},
          {"_id":"any-category","id_app":4,"enlace":"{base}publi/tienda/4","idiomas":["de"],
           "recursos":[{"id":"v","tipo":"Incentivado","plataforma":""}]},
          {"_id":"self","id_app":1,"enlace":"{base}publi/tienda/1","recursos":[{"id":"b","tipo":"Banner","plataforma":"Android"}]},
          {"_id":"ios-only","id_app":5,"enlace":"{base}publi/tienda/5","recursos":[{"id":"b","tipo":"Banner","plataforma":"iOS"}]}
        ]
        """);

    /// <summary>
    /// Country, language and category match in any letter case, and one shared category is enough:
    /// "ARCADE,puzzle" finds "spain-spanish" by arcade and "everywhere" by puzzle. Asking with no
    /// category lifts the category limit, so DE/de with "" still gets "everywhere", which lists
    /// puzzle. FR/es fails on the country alone and ES/fr on the language alone.
    /// </summary>
    [ProviderTheory]
    [InlineData("ES", "es", "puzzle", "everywhere")]
    [InlineData("ES", "es", "casual", "spain-spanish")]
    [InlineData("es", "ES", "ARCADE,puzzle", "everywhere spain-spanish")]
    [InlineData("FR", "es", "casual", "")]
    [InlineData("ES", "fr", "casual", "")]
    [InlineData("DE", "de", "puzzle", "everywhere any-category")]
    [InlineData("DE", "de", "", "everywhere any-category")]
    [InlineData("00", "00", "sports", "")]
    [InlineData("' OR 1=1 --", "es", "casual", "")]
    public async Task Campaigns_are_chosen_by_country_language_and_category(string country, string language, string categories, string expected, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, Campaigns);
        // RemoveEmptyEntries turns "" into no categories; without it the query would carry one
        // empty category instead.
        var list = (await f.GetJsonAsync(Catalogue(country, language, categories.Split(',', StringSplitOptions.RemoveEmptyEntries)))).AsArray();
        // Joining the ids checks the choice and its order together, and an empty list gives the ""
        // that the rows without a match expect.
        Assert.Equal(expected, string.Join(" ", list.Select(c => (string)c!["_id"]!)));
    }

    [ProviderFact]
    public async Task A_campaign_carries_its_resources_for_the_platform_in_the_reader_s_format(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, Campaigns);
        // Index 0 relies on "everywhere" coming before "any-category", as it does in the seed.
        var everywhere = (await f.GetJsonAsync(Catalogue("DE", "de", ["puzzle"]))).AsArray()[0]!.AsObject();

        // The whole key list is compared in order, so a seed field such as "enlace" or
        // "categorias" leaking into the answer fails here.
        Assert.Equal(["_id", "id_app", "recursos"], everywhere.Select(p => p.Key));
        Assert.Equal(2, (int)everywhere["id_app"]!);
        var resource = everywhere["recursos"]!.AsArray().Single()!.AsObject();   // the iOS interstitial is left out
        Assert.Equal(["id", "url", "tipo", "plataforma"], resource.Select(p => p.Key));
        Assert.Equal("Banner", (string)resource["tipo"]!);
        // The address is made of the campaign's id and the resource's id: "everywhere" and "b"
        // give everywhere/b.html.
        Assert.Equal(f.Server.BaseUrl + "publi/campanas/everywhere/b.html", (string)resource["url"]!);

        // On the other platform the iOS campaign appears, and the Android-only one disappears.
        var ios = (await f.GetJsonAsync(Catalogue("DE", "de", ["puzzle"], platform: "iOS"))).AsArray();
        // "everywhere" stays because it also has an iOS interstitial, and "any-category" because
        // its resource names no platform.
        Assert.Equal("everywhere any-category ios-only", string.Join(" ", ios.Select(c => (string)c!["_id"]!)));
    }

    [ProviderFact]
    public async Task No_campaign_gives_an_empty_list(string provider)
    {
        // The key is removed rather than set to an empty array, so a seed without campaigns must
        // still load.
        await using var f = await AdsServerFixture.StartAsync(provider, seed => seed.Remove("campaigns"));
        Assert.Equal("[]", await f.GetTextAsync(Catalogue("ES", "es", ["puzzle"])));
    }

    /// <summary>
    /// Each row spoils one thing in a query that is otherwise accepted: no country, an id that is
    /// no number, a version that is no whole number, no version, and a country given twice. The
    /// missing "categorias[]" is not the cause, as it is optional.
    /// </summary>
    [ProviderTheory]
    [InlineData("get_campanas_cliente?idioma=es&plataforma=Android&user=admin&id=1&version=1")]
    [InlineData("get_campanas_cliente?pais=ES&idioma=es&plataforma=Android&user=admin&id=uno&version=1")]
    [InlineData("get_campanas_cliente?pais=ES&idioma=es&plataforma=Android&user=admin&id=1&version=1.2")]
    [InlineData("get_campanas_cliente?pais=ES&idioma=es&plataforma=Android&user=admin&id=1")]
    [InlineData("get_campanas_cliente?pais=ES&pais=FR&idioma=es&plataforma=Android&user=admin&id=1&version=1")]
    public async Task A_bad_catalogue_query_answers_400(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>Checks a page as the web view would show it: a title, a picture that loads, words, an install link that
    /// answers, and the bridge script.</summary>
    private static async Task<string> AssertRealPage(AdsServerFixture f, string address, bool install = true)
    {
        using var response = await f.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        var pageUri = new Uri(address);
        Assert.Matches("<title>[^<]+</title>", html);
        // At least 20 characters without a tag inside, so an empty or token paragraph does not
        // pass.
        Assert.Matches("<p>[^<]{20,}</p>", html);

        // Sources are resolved against the page's own address, as a browser does, so a wrong
        // relative path shows up as a failed request. HtmlDecode first undoes the escaping of the
        // attribute.
        var image = new Uri(pageUri, WebUtility.HtmlDecode(ImageSource().Match(html).Groups[1].Value));
        using var picture = await f.Http.GetAsync(image);
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.StartsWith("image/", picture.Content.Headers.ContentType!.MediaType, StringComparison.Ordinal);

        var script = new Uri(pageUri, ScriptSource().Match(html).Groups[1].Value);
        // GetStringAsync throws on an error status, so no separate status check is needed for the
        // script.
        var bridge = await f.Http.GetStringAsync(script);
        Assert.Contains("window.tessoriaPost(", bridge, StringComparison.Ordinal);

        var link = InstallLink().Match(html);
        // Compared both ways: a page expected to have no install link fails if it has one.
        Assert.Equal(install, link.Success);
        if (install)
        {
            using var target = await f.Http.GetAsync(new Uri(pageUri, WebUtility.HtmlDecode(link.Groups[1].Value)));
            Assert.Equal(HttpStatusCode.OK, target.StatusCode);
        }
        return html;
    }

    /// <summary>
    /// The install argument keeps its default, so the two policy pages also need an install link
    /// that answers.
    /// </summary>
    [ProviderTheory]
    [InlineData("publi/htmls/defaultBannerAndroid.html")]
    [InlineData("publi/htmls/defaultInterAndroid.html")]
    [InlineData("publi/htmls/defaultIncentivadoAndroid.html")]
    [InlineData("htmls/admob_gdpr.html")]
    [InlineData("htmls/farrowly_gdpr.html")]
    public async Task The_default_and_policy_pages_are_real_pages(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // With the tracking parameters the game adds, in its order.
        var html = await AssertRealPage(f, f.Server.BaseUrl + path + "?enviar_eventos=true&app_origen=1&version_app=1&app_destino=-1"
            + "&id_ubicacion=Tessoria-Interstitial-720x1080px-1&id_recurso=interPorDefecto&id_campanya=CampanyaPorDefecto"
            + "&idioma=es&pais=ES&plataforma=Android&id_dispositivo=abc");
        // "data-page" holds the file name without its extension, such as "admob_gdpr", which
        // proves that the requested page came and not another one that also passes the general
        // checks.
        Assert.Contains("data-page=\"" + Path.GetFileNameWithoutExtension(path) + "\"", html, StringComparison.Ordinal);
    }

    [ProviderFact]
    public async Task Every_seeded_campaign_resource_has_a_page_with_its_install_link(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // This query has to select every shipped campaign, because the loop below visits only what
        // the catalogue returns.
        var catalogue = (await f.GetJsonAsync(Catalogue("ES", "es", ["puzzle", "casual"]))).AsArray();
        var seeded = AdsServerFixture.ShippedSeed()["campaigns"]!.AsArray();
        // Keeps the loop from skipping anything: a campaign added to the seed that ES, es, puzzle
        // or casual does not reach fails here. The order must match the seed too.
        Assert.Equal(seeded.Select(c => (string)c!["_id"]!), catalogue.Select(c => (string)c!["_id"]!));
        foreach (var campaign in catalogue)
        {
            // The catalogue does not send the name, so it is looked up in the seed by id; Single
            // also fails on a duplicate id.
            var name = (string)seeded.Single(s => (string)s!["_id"]! == (string)campaign!["_id"]!)!["nombre"]!;
            foreach (var resource in campaign!["recursos"]!.AsArray())
            {
                var html = await AssertRealPage(f, (string)resource!["url"]! + "?enviar_eventos=true&app_destino=" + (int)campaign["id_app"]!);
                // The name is compared unescaped, so a shipped name containing "&" or "<" would
                // fail here although the page is right.
                Assert.Contains("<h1>" + name + "</h1>", html, StringComparison.Ordinal);
                Assert.Contains("publi/tienda/" + (int)campaign["id_app"]!, html, StringComparison.Ordinal);
            }
        }
    }

    [ProviderFact]
    public async Task Text_from_the_data_or_the_address_cannot_add_markup_to_a_page(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, seed =>
        {
            // The page fetched below must belong to the seed's first campaign, so moving
            // "hexrush-launch" in the seed breaks this test.
            var c = seed["campaigns"]![0]!;
            c["nombre"] = "<script>alert(1)</script>";
            c["texto"] = "Fun & \"games\" for everyone, really";
        });
        var html = await f.GetTextAsync("publi/campanas/hexrush-launch/hexrush-inter.html");
        Assert.DoesNotContain("<script>alert", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("Fun &amp; &quot;games&quot;", html, StringComparison.Ordinal);

        // The value decodes to "><script>, which would close the href attribute and open a tag if
        // it were copied into the link.
        var page = await f.GetTextAsync("publi/htmls/defaultInterAndroid.html?app_destino=%22%3E%3Cscript%3E");
        Assert.DoesNotContain("\"><script>", page, StringComparison.Ordinal);
        // A value that is no app number is replaced by -1 instead of being echoed.
        Assert.Contains("href=\"../tienda/-1\"", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows pair a known campaign with an unknown resource and the reverse, so both
    /// ids must match. The last row writes its slashes as %2F, which keeps the client from folding
    /// the ".." away before the request is sent.
    /// </summary>
    [ProviderTheory]
    [InlineData("publi/campanas/hexrush-launch/nothing.html")]
    [InlineData("publi/campanas/nothing/hexrush-inter.html")]
    [InlineData("publi/img/nothing.png")]
    [InlineData("publi/htmls/defaultNativoAndroid.html")]
    [InlineData("publi/img/..%2F..%2Fseed.json")]
    public async Task Pages_and_pictures_the_server_does_not_hold_are_not_found(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [GeneratedRegex("<img src=\"([^\"]+)\"")]
    private static partial Regex ImageSource();

    [GeneratedRegex("<script src=\"([^\"]+)\"")]
    private static partial Regex ScriptSource();

    /// <summary>
    /// The attributes must stand in exactly this order; a template that reorders them counts as
    /// having no install link.
    /// </summary>
    [GeneratedRegex("<a id=\"install\" class=\"install\" href=\"([^\"]+)\"")]
    private static partial Regex InstallLink();
}
