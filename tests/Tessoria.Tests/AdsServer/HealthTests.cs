/*
 * Checks what clients see when the database answers, goes away, comes back or is missing from the
 * start. The outage test stops a PostgreSQL cluster under a running server, requests a list of
 * paths and expects 503 from each, then starts the cluster again and requests the same list.
 * Because the list is sent twice, the stored rows at the end show what was kept from the outage.
 * The start test expects an exception from StartAsync instead of an HTTP answer.
 */
using System.Diagnostics;
using System.Net;
using Tessoria.AdsServer;

namespace Tessoria.Tests.AdsServer;

/// <summary>"health" says whether the database answers; a database that goes away gives 503s, never a 500 or a
/// stack trace, and the server answers again once it is back.</summary>
public sealed class HealthTests
{
    [ProviderFact]
    public async Task Health_answers_200_with_the_database_s_kind(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(provider + "\n", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Requested once during the outage and once after it. The unit "away" and the device
    /// "during-outage" are looked up at the end, so changing them here means changing those
    /// assertions.
    /// </summary>
    private static readonly string[] Paths =
    [
        "health", "get_app_cliente?id=1&version=1&user=admin", "adnet/ad?format=banner&unit=away&app=a", "adnet/image/1",
        "get_campanas_cliente?pais=ES&idioma=es&plataforma=Android&user=admin&id=1&version=1",
        "analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=during-outage&v=1", "analytic/registrations", "games/cellora_analytic.txt",
        "publi/campanas/hexrush-launch/hexrush-inter.html", "publi/tienda/2",
    ];

    // A SQLite file does not go away while its server holds it open: this is PostgreSQL's case.
    [PostgresFact]
    public async Task A_database_that_goes_away_gives_503s_and_the_server_recovers_when_it_returns()
    {
        // The test stops this cluster, so it starts its own; stopping the shared one would break
        // other tests.
        await using var cluster = await PostgresCluster.StartAsync();
        await using var f = await AdsServerFixture.CreateAsync(Providers.POSTGRESQL, cluster);
        await f.RestartAsync();
        // Shows that the server worked before the stop, so the 503s that follow come from the
        // outage.
        Assert.Equal("postgresql\n", await f.GetTextAsync("health"));

        await cluster.StopServerAsync();
        foreach (var path in Paths)
        {
            using var response = await f.GetAsync(path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.ServiceUnavailable, path + " answered " + (int)response.StatusCode + ": " + body);
            // " at " is how a .NET stack trace begins its frames, so its absence shows that none
            // reached the client.
            Assert.DoesNotContain(" at ", body, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
        }

        await cluster.StartServerAsync();
        var back = Stopwatch.StartNew();
        HttpStatusCode status;
        // Asks every 200 ms for up to 30 seconds, as recovery need not be immediate. If time runs
        // out, the last status fails the assertion below.
        do
        {
            await Task.Delay(200);
            using var health = await f.GetAsync("health");
            status = health.StatusCode;
        }
        while (status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, status);
        foreach (var path in Paths)
        {
            using var response = await f.GetAsync(path);
            Assert.True(response.IsSuccessStatusCode, path + " answered " + (int)response.StatusCode + " after the database returned");
        }
        // The ad request made while the database was away was kept in the queue and is logged now.
        var units = (await f.GetJsonAsync("adnet/requests")).AsArray().Select(r => (string)r!["unit"]!).ToList();
        // Two entries: one queued during the outage and one from the second pass over the paths.
        Assert.Equal(["away", "away"], units);
        // The device was also sent twice, but the first attempt got a 503 and only the second was
        // confirmed, leaving one row.
        Assert.Equal(["during-outage"], f.Server.Registrations().Select(r => r.Device));
    }

    [ProviderFact]
    public async Task A_server_whose_database_does_not_answer_at_start_says_so(string provider)
    {
        // Neither database can be opened: a folder cannot be created under /proc, and nothing is
        // expected to listen on port 1.
        var options = provider == Providers.SQLITE
            ? new AdsServerOptions { Database = "sqlite:/proc/no-such-folder/ads.db", Port = 0 }
            : new AdsServerOptions { Database = "postgres://postgres@127.0.0.1:1/nothing", Port = 0 };
        var e = await Assert.ThrowsAsync<AdsServerStartException>(() => AdsServerHost.StartAsync(options));
        Assert.Contains("cannot be opened", e.Message, StringComparison.Ordinal);
    }
}
