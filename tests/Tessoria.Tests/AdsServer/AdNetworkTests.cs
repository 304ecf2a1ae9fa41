/*
 * Exercises the ad network's HTTP endpoints: asking for an ad, fetching its picture and reading
 * the request log. Each test starts its own server through AdsServerFixture on a fresh database of
 * the given provider. A test that needs other fill rates or creatives edits a copy of the shipped
 * seed, which happens before the server starts, and then judges the server by its answers alone.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tessoria.AdsServer;

namespace Tessoria.Tests.AdsServer;

public sealed class AdNetworkTests
{
    /// <summary>
    /// Replaces the whole fillRates object, so a caller has to state the rate of all three formats.
    /// A rate is the share of requests filled, from 0 to 1.
    /// </summary>
    private static void FillRates(JsonObject seed, double banner, double interstitial, double rewarded) =>
        seed["adNetwork"]!["fillRates"] = new JsonObject { ["banner"] = banner, ["interstitial"] = interstitial, ["rewarded"] = rewarded };

    [ProviderTheory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public async Task A_filled_request_gets_a_creative_of_its_format_with_a_loadable_picture(string format, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // The server runs on the unedited shipped seed, so the same file supplies the expected
        // creatives.
        var seeded = AdsServerFixture.ShippedSeed()["adNetwork"]!["creatives"]!.AsArray()
            .Where(c => (string)c!["format"]! == format).ToList();

        // Repeated because the creative served may differ between requests. Each of the 12 must
        // fill, so a shipped fill rate below 1 would make this test fail now and then.
        for (var i = 0; i < 12; i++)
        {
            using var response = await f.GetAsync("adnet/ad?format=" + format + "&unit=unit-" + format + "&app=ca-app-pub-test");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
            var ad = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
            Assert.Equal(["title", "text", "background", "foreground", "image", "click"], ad.Select(p => p.Key));
            // Single throws unless exactly one creative matches, so title and text together must
            // stay unique within a format of the seed.
            var match = seeded.Single(c => (string)c!["title"]! == (string)ad["title"]! && (string)c!["text"]! == (string)ad["text"]!)!;
            Assert.Matches("^#[0-9A-F]{6}$", (string)ad["background"]!);
            Assert.StartsWith(f.Server.BaseUrl, (string)ad["click"]!, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await f.Http.GetAsync((string)ad["click"]!)).StatusCode);

            var imageFile = (string)match["image"]!;
            // A creative without a picture must still carry the "image" key, as an empty string;
            // there is nothing to download, so the loop moves on.
            if (imageFile.Length == 0)
            {
                Assert.Equal("", (string)ad["image"]!);
                continue;
            }
            using var image = await f.Http.GetAsync((string)ad["image"]!);
            var bytes = await image.Content.ReadAsByteArrayAsync();
            Assert.Equal(File.ReadAllBytes(Path.Combine(AdsServerOptions.ImagesDir, imageFile)), bytes);
            Assert.Equal(imageFile.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg", image.Content.Headers.ContentType!.MediaType);
        }
    }

    [ProviderFact]
    public async Task Each_format_fills_by_its_own_rate(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, seed => FillRates(seed, banner: 0, interstitial: 0.5, rewarded: 1));
        // Counts the filled answers among 200. Any status other than 200 or 204 fails at once, so
        // a server error cannot pass for an unfilled request.
        async Task<int> Fills(string format)
        {
            var n = 0;
            for (var i = 0; i < 200; i++)
            {
                using var r = await f.GetAsync("adnet/ad?format=" + format + "&unit=u&app=a");
                Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent, format + ": " + r.StatusCode);
                if (r.StatusCode == HttpStatusCode.OK)
                    n++;
            }
            return n;
        }
        Assert.Equal(0, await Fills("banner"));
        Assert.Equal(200, await Fills("rewarded"));
        // Half of 200, far from either end (the chance of leaving 40..160 is below one in a billion).
        Assert.InRange(await Fills("interstitial"), 40, 160);
    }

    [ProviderFact]
    public async Task A_format_without_creatives_does_not_fill(string provider)
    {
        // DeepClone is needed because a JsonNode can have only one parent; adding the seed's own
        // nodes to the new array would throw. The fill rates stay as shipped, so the 204 comes
        // from the missing creatives.
        await using var f = await AdsServerFixture.StartAsync(provider, seed =>
            seed["adNetwork"]!["creatives"] = new JsonArray(seed["adNetwork"]!["creatives"]!.AsArray()
                .Where(c => (string)c!["format"]! != "rewarded").Select(c => c!.DeepClone()).ToArray()));
        using var response = await f.GetAsync("adnet/ad?format=rewarded&unit=u&app=a");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    [ProviderFact]
    public async Task Every_request_is_logged_with_its_whole_query_oldest_first(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await f.GetTextAsync("adnet/ad?format=banner&unit=ca-app-pub-1%2F2&app=ca-app-pub-0&npa=1");
        await f.GetTextAsync("adnet/ad?format=interstitial&unit=i&app=a");
        // Uses GetAsync because this request is refused and GetTextAsync asserts success. It must
        // be logged all the same.
        using (await f.GetAsync("adnet/ad?format=popup&unit=p&app=a")) { }

        var all = (await f.GetJsonAsync("adnet/requests")).AsArray();
        Assert.Equal(["banner", "interstitial", "popup"], all.Select(r => (string)r!["format"]!));
        var first = all[0]!;
        // The log keeps the decoded value, so %2F comes back as a slash. Parameters the endpoint
        // does not need, such as npa, are kept under "query", and only for the request that sent
        // them.
        Assert.Equal("ca-app-pub-1/2", (string)first["unit"]!);
        Assert.Equal("ca-app-pub-0", (string)first["app"]!);
        Assert.Equal("1", (string)first["query"]!["npa"]!);
        Assert.Null(all[1]!["query"]!["npa"]);
        Assert.True(DateTimeOffset.TryParse((string)first["time"]!, out _));

        // "after" is exclusive: the first id returns the two later requests, and the last id
        // returns an empty list rather than an error.
        var after = (await f.GetJsonAsync("adnet/requests?after=" + (long)first["id"]!)).AsArray();
        Assert.Equal(["interstitial", "popup"], after.Select(r => (string)r!["format"]!));
        Assert.Empty((await f.GetJsonAsync("adnet/requests?after=" + (long)all[2]!["id"]!)).AsArray());
    }

    /// <summary>
    /// Formats are case-sensitive, and a missing or repeated one is refused rather than guessed.
    /// For pictures, an id that is not a number gives 400, while a number with no picture behind it
    /// gives 404.
    /// </summary>
    [ProviderTheory]
    [InlineData("adnet/ad?format=popup&unit=u&app=a", HttpStatusCode.BadRequest)]
    [InlineData("adnet/ad?format=BANNER&unit=u&app=a", HttpStatusCode.BadRequest)]
    [InlineData("adnet/ad?unit=u&app=a", HttpStatusCode.BadRequest)]
    [InlineData("adnet/ad?format=banner&format=rewarded", HttpStatusCode.BadRequest)]
    [InlineData("adnet/requests?after=yesterday", HttpStatusCode.BadRequest)]
    [InlineData("adnet/image/one", HttpStatusCode.BadRequest)]
    [InlineData("adnet/image/999", HttpStatusCode.NotFound)]
    [InlineData("adnet/image/2", HttpStatusCode.NotFound)]   // a creative without a picture
    public async Task Bad_network_requests_are_refused(string path, HttpStatusCode expected, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
    }
}
