using System.Net;

namespace Tessoria.Tests.AdsServer;

/// <summary>Random and mutated queries to every path: the server answers each one, and never with a failure of its own.</summary>
public sealed class QueryPropertyTests
{
    private static readonly string[] Paths =
    [
        "get_app_cliente", "adnet/ad", "adnet/requests", "adnet/image/1", "get_campanas_cliente", "analytic-recieve",
        "publi/htmls/defaultInterAndroid.html", "publi/htmls/defaultBannerAndroid.html", "htmls/admob_gdpr.html",
        "publi/campanas/hexrush-launch/hexrush-inter.html", "publi/tienda/2", "games/cellora_analytic.txt",
    ];

    private static readonly string[] Keys =
    [
        "id", "version", "user", "format", "unit", "app", "after", "npa", "pais", "idioma", "categorias[]", "plataforma",
        "i", "n", "p", "c", "l", "d", "v", "app_destino", "enviar_eventos",
    ];

    // Values a client might send by mistake or on purpose: numbers at and past their limits, SQL, markup, text in
    // other scripts, percent escapes that decode to control characters.
    private static readonly string[] Values =
    [
        "", "0", "1", "-1", "2147483647", "2147483648", "-2147483649", "1e3", "0x10", " 1", "1.0", "banner", "interstitial",
        "rewarded", "Android", "ES", "es", "puzzle", "' OR '1'='1", "1; DROP TABLE applications", "<script>x</script>",
        "%00", "%FF%FE", "ñandú", "日本", "a%26b%3Dc", "%0D%0AX-Header: y",
    ];

    private static string AnyQuery(Random random)
    {
        var pairs = new string[random.Next(10)];
        for (var i = 0; i < pairs.Length; i++)
        {
            var value = random.Next(3) == 0
                ? new string(Enumerable.Range(0, random.Next(13)).Select(_ => (char)random.Next(0x20, 0x7F)).ToArray())
                : Values[random.Next(Values.Length)];
            pairs[i] = Keys[random.Next(Keys.Length)] + "=" + Uri.EscapeDataString(value).Replace("%25", "%", StringComparison.Ordinal);
        }
        return string.Join("&", pairs);
    }

    [ProviderFact]
    public async Task No_query_makes_the_server_fail(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        var random = new Random(20261224);
        for (var run = 0; run < 600; run++)
        {
            var address = Paths[random.Next(Paths.Length)] + "?" + AnyQuery(random);
            using var response = await f.GetAsync(address);
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent or HttpStatusCode.BadRequest or HttpStatusCode.NotFound,
                address + " answered " + (int)response.StatusCode + ": " + await response.Content.ReadAsStringAsync());
        }
        // Every table is still there and answers.
        Assert.StartsWith("[{", await f.GetTextAsync("get_app_cliente?id=1&version=1&user=admin"), StringComparison.Ordinal);
        Assert.NotEmpty((await f.GetJsonAsync("adnet/requests")).AsArray());
    }
}

/// <summary>Values that one database cannot store as text get the same answer on every database.</summary>
public sealed class NulCharacterTests
{
    [ProviderTheory]
    [InlineData("analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=a%00b&v=1")]
    [InlineData("adnet/ad?format=banner&unit=%00&app=a")]
    [InlineData("adnet/ad?format=banner&unit=u&app=%00")]
    [InlineData("get_campanas_cliente?pais=%00&idioma=es&plataforma=Android&user=admin&id=1&version=1")]
    [InlineData("get_app_cliente?id=1&version=%00&user=admin")]
    [InlineData("publi/img/a%00.png")]
    [InlineData("publi/campanas/x%00/y.html")]
    public async Task A_NUL_character_is_refused_and_loses_no_logged_row(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await f.GetTextAsync("adnet/ad?format=banner&unit=before&app=a");
        using (var response = await f.GetAsync(path))
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            // In the path the web server refuses it before any route; in the query the server says why.
            if (path.Contains('?', StringComparison.Ordinal))
                Assert.Contains("NUL", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        await f.GetTextAsync("adnet/ad?format=banner&unit=after&app=a");
        Assert.Equal(["before", "after"], (await f.GetJsonAsync("adnet/requests")).AsArray().Select(r => (string)r!["unit"]!));
        Assert.Empty(f.Server.Registrations());
        Assert.Equal(0, f.Server.RequestLog.Lost);
    }
}
