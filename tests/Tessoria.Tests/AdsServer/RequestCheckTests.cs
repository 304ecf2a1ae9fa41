/*
 * Sends requests with chosen Host headers or unprintable characters, and checks which are refused,
 * which base address the answers use and how a bad value is quoted back. GetWithHostAsync reaches
 * the running server under any host name, and Urls collects the resource addresses from a
 * catalogue answer. Answers.Echo is also tested directly, and the index is compared with the
 * registered routes. The tests that start a server do so on SQLite only.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tessoria.AdsServer.Endpoints;

namespace Tessoria.Tests.AdsServer;

/// <summary>What the server takes from a request and gives back: only its own host names, addresses built from its
/// own setting, echoed values escaped, and an index of every path.</summary>
public sealed class RequestCheckTests
{
    private static async Task<(HttpStatusCode status, string body)> GetWithHostAsync(AdsServerFixture f, string path, string host)
    {
        // The connection goes to the server's real address and only the header names the other
        // host, so "evil.example" is never looked up.
        using var request = new HttpRequestMessage(HttpMethod.Get, f.Server.BaseUrl + path);
        request.Headers.Host = host;
        using var response = await f.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The port may be left out and letter case does not matter, but the whole name must match:
    /// "127.0.0.1.evil.example" and "localhost." are refused. "ads.example.com" is refused here
    /// because no public address is set; the next test sets one and the same name is answered.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    [InlineData("127.0.0.1:{port}", HttpStatusCode.OK)]
    [InlineData("localhost:{port}", HttpStatusCode.OK)]
    [InlineData("LocalHost", HttpStatusCode.OK)]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("evil.example:{port}", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1.evil.example", HttpStatusCode.BadRequest)]
    [InlineData("localhost.", HttpStatusCode.BadRequest)]
    [InlineData("ads.example.com", HttpStatusCode.BadRequest)]
    public async Task Only_the_hosts_it_serves_are_answered(string host, HttpStatusCode expected)
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        // A listing, a catalogue and the index, so the host check is not tied to one endpoint.
        foreach (var path in new[] { "analytic/registrations", "get_app_cliente?id=1&version=1&user=admin", "" })
        {
            // The port is known only once the server runs, so the rows hold a placeholder.
            var (status, body) = await GetWithHostAsync(f, path, host.Replace("{port}", f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            Assert.Equal(expected, status);
            if (expected == HttpStatusCode.BadRequest)
                Assert.DoesNotContain("recibido", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Catalogue_and_creative_addresses_come_from_the_server_s_setting_never_from_the_Host_header()
    {
        const string catalogue = "get_campanas_cliente?pais=ES&idioma=es&plataforma=Android&user=admin&id=1&version=1";
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        var (_, local) = await GetWithHostAsync(f, catalogue, "localhost:" + f.Server.Port);
        Assert.All(Urls(local), u => Assert.StartsWith(f.Server.BaseUrl, u, StringComparison.Ordinal));

        // The address is set without a final slash, yet the results must continue with "/", so the
        // server has to add it.
        await f.RestartAsync(options: o => o.PublicUrl = "https://ads.example.com/tessoria");
        // Setting a public address adds its host to the accepted ones and does not remove the
        // local one. Even a request naming the local host must get public addresses back.
        foreach (var host in new[] { "ads.example.com", "127.0.0.1:" + f.Server.Port })
        {
            var (status, body) = await GetWithHostAsync(f, catalogue, host);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.NotEmpty(Urls(body));
            Assert.All(Urls(body), u => Assert.StartsWith("https://ads.example.com/tessoria/", u, StringComparison.Ordinal));
            var (_, ad) = await GetWithHostAsync(f, "adnet/ad?format=rewarded&unit=u&app=a", host);
            Assert.StartsWith("https://ads.example.com/tessoria/adnet/", (string)JsonNode.Parse(ad)!["click"]!, StringComparison.Ordinal);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await GetWithHostAsync(f, catalogue, "evil.example")).status);
    }

    /// <summary>
    /// In turn: no scheme, a scheme other than http or https, a query, a user name with password,
    /// and no absolute address.
    /// </summary>
    [Theory]
    [InlineData("ads.example.com")]
    [InlineData("ftp://ads.example.com/")]
    [InlineData("https://ads.example.com/?x=1")]
    [InlineData("https://user:pw@ads.example.com/")]
    [InlineData("/relative/")]
    public async Task A_public_address_that_is_no_http_base_stops_the_start(string publicUrl)
    {
        await using var f = await AdsServerFixture.CreateAsync(Providers.SQLITE);
        var options = f.Options();
        options.PublicUrl = publicUrl;
        // The host is started directly with the changed options, so the exception from the start
        // reaches the assertion.
        var e = await Assert.ThrowsAsync<Tessoria.AdsServer.AdsServerStartException>(() => Tessoria.AdsServer.AdsServerHost.StartAsync(options));
        Assert.Contains("public address", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Flattens the resources of all campaigns into one list; a campaign without "recursos" or a
    /// resource without "url" makes it throw.
    /// </summary>
    private static List<string> Urls(string catalogue) =>
        JsonNode.Parse(catalogue)!.AsArray().SelectMany(c => c!["recursos"]!.AsArray()).Select(r => (string)r!["url"]!).ToList();

    /// <summary>
    /// The values hold terminal escape sequences, line breaks, the right-to-left override
    /// (%E2%80%AE is U+202E) and the line separator (%E2%80%A8 is U+2028). The last two rows carry
    /// them in the path rather than the query, where the answer may be 404.
    /// </summary>
    [Theory]
    [InlineData("get_app_cliente?id=%1B%5B2J%1B%5B31mowned&version=1&user=admin")]
    [InlineData("adnet/ad?format=%0D%0AX-Injected:%20yes%0A%0Abody&unit=u&app=a")]
    [InlineData("analytic-recieve?i=1%E2%80%AEgnp.exe&n=T&p=A&c=ES&l=es&d=d&v=1")]
    [InlineData("adnet/requests?after=%07%08%7F%C2%85%E2%80%A8")]
    [InlineData("publi/img/%1B%5D0%3Btitle%07.png")]
    [InlineData("publi/campanas/%1Bx/%0Ay.html")]
    public async Task An_echoed_value_comes_back_escaped(string path)
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        using var response = await f.GetAsync(path);
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, path + ": " + response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.EndsWith("\n", body, StringComparison.Ordinal);
        // The final line break is the answer's own and is cut off, because the check below would
        // count it as a control character.
        var text = body[..^1];
        // IsControl alone would miss two of the values sent: U+202E is a format character and
        // U+2028 a line separator.
        Assert.DoesNotContain(text, c => char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator);
        // At least one escape must be visible, so an answer that silently dropped the characters
        // would not pass.
        Assert.Matches(@"\\u00(1B|0A|0D|07)|\\u202E|\\u2028", text);
    }

    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("it's a \\ path", "'it\\'s a \\\\ path'")]
    [InlineData("\u001b[0m\r\n\t", "'\\u001B[0m\\u000D\\u000A\\u0009'")]
    [InlineData("ñandú 日本 😀", "'ñandú 日本 😀'")]
    [InlineData("a\u202Eb\u200Bc", "'a\\u202Eb\\u200Bc'")]
    public void Echo_escapes_what_is_not_printable_text(string value, string expected) => Assert.Equal(expected, Answers.Echo(value));

    [Fact]
    public void Echo_cuts_a_long_value()
    {
        // Of 5000 characters the first 100 are kept, and the dots stand inside the closing quote.
        var echoed = Answers.Echo(new string('x', 5000));
        Assert.Equal("'" + new string('x', 100) + "...'", echoed);
    }

    [Fact]
    public async Task The_index_lists_every_path_the_server_answers()
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        var index = await f.GetTextAsync("");
        // The first line is skipped as a heading, and each other line is cut at its first space or
        // question mark, so "adnet/ad?format=banner" would count as "adnet/ad".
        var listed = index.Split('\n').Skip(1).Select(l => l.Trim().Split(' ', '?')[0]).Where(l => l.Length > 0).ToHashSet();
        var served = f.Server.RoutePatterns().Select(ServerEndpoints.Shown).ToList();
        // Guards the comparison below: if no routes were found, the check that each served path is
        // listed would pass without testing anything.
        Assert.True(served.Count >= 20, "only " + served.Count + " routes found");
        Assert.All(served, p => Assert.Contains(p, listed));
        // The reverse direction catches an index entry left behind after its route is removed or
        // renamed.
        Assert.All(listed, p => Assert.Contains(p, served));
    }
}
