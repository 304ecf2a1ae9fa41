/*
 * Checks device registration and the settings document by sending real HTTP requests to a server
 * started for each test. A test starts an AdsServerFixture on the given provider, sends its
 * requests, then compares the answers with what the server has stored, read through
 * f.Server.Registrations() or the JSON list. No state is shared between tests, because each has
 * its own fixture and disposes it at the end.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tessoria.Tests.AdsServer;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Only the device is escaped, so it may hold quotes, spaces or semicolons. The country is sent
    /// empty on purpose: an empty c must be accepted and stored as an empty string.
    /// </summary>
    private static string Registration(string device, int app = 1) =>
        "analytic-recieve?i=" + app + "&n=Tessoria&p=Android&c=&l=es&d=" + Uri.EscapeDataString(device) + "&v=3";

    [ProviderFact]
    public async Task An_installation_is_recorded_once_per_device_and_every_registration_is_confirmed(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // Five requests must leave three rows: device-a repeated for application 1 adds nothing,
        // while the same device under application 2 counts as a new installation.
        foreach (var path in new[] { Registration("device-a"), Registration("device-a"), Registration("device-a"), Registration("device-b"), Registration("device-a", app: 2) })
        {
            using var response = await f.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Exactly the word, with no line break: the game accepts nothing else.
            Assert.Equal("recibido", await response.Content.ReadAsStringAsync());
        }

        var recorded = f.Server.Registrations();
        Assert.Equal(["1 device-a", "1 device-b", "2 device-a"], recorded.Select(r => r.AppId + " " + r.Device));
        var first = recorded[0];
        Assert.Equal(("Tessoria", "Android", "", "es", 3), (first.Name, first.Platform, first.Country, first.Language, first.Version));

        var listed = (await f.GetJsonAsync("analytic/registrations")).AsArray();
        Assert.Equal(recorded.Select(r => r.Device), listed.Select(r => (string)r!["d"]!));
    }

    /// <summary>
    /// One broken parameter per case: i is not a number, v is empty, d is missing, n is missing, d
    /// is given twice.
    /// </summary>
    [ProviderTheory]
    [InlineData("analytic-recieve?i=x&n=T&p=Android&c=ES&l=es&d=a&v=1")]
    [InlineData("analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=a&v=")]
    [InlineData("analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&v=1")]
    [InlineData("analytic-recieve?i=1&p=Android&c=ES&l=es&d=a&v=1")]
    [InlineData("analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=a&d=b&v=1")]
    public async Task A_bad_registration_answers_400_and_records_nothing(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotEqual("recibido", await response.Content.ReadAsStringAsync());
        Assert.Empty(f.Server.Registrations());
    }

    [ProviderFact]
    public async Task A_device_id_that_looks_like_SQL_is_stored_as_text(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        const string device = "x'); DROP TABLE registrations; --";
        Assert.Equal("recibido", await f.GetTextAsync(Registration(device)));
        Assert.Equal("recibido", await f.GetTextAsync(Registration("after")));
        // Both rows are needed for the proof: the first shows the text came through unchanged, the
        // second that the table still takes inserts.
        Assert.Equal([device, "after"], f.Server.Registrations().Select(r => r.Device));
    }

    [ProviderFact]
    public async Task The_settings_document_is_the_seeded_object(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, seed => seed["settingsDocument"] = JsonNode.Parse("""{"ba":"banner-id","ri":null,"zz":"other"}"""));
        using var response = await f.GetAsync("games/cellora_analytic.txt");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compared as text, not as parsed JSON, so key order, the null and the unknown key zz must
        // all survive.
        Assert.Equal("""{"ba":"banner-id","ri":null,"zz":"other"}""", await response.Content.ReadAsStringAsync());

        // Restarted without a seed change, the server must give the six shipped keys in this
        // order, each holding a string.
        await f.RestartAsync();
        var shipped = (await f.GetJsonAsync("games/cellora_analytic.txt")).AsObject();
        Assert.Equal(["ba", "ia", "ra", "bi", "ii", "ri"], shipped.Select(p => p.Key));
        Assert.All(shipped, p => Assert.Equal(System.Text.Json.JsonValueKind.String, p.Value!.GetValueKind()));
    }
}
