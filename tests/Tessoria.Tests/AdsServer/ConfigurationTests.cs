/*
 * Checks the application configuration that the game fetches by id. Each test starts a server from
 * a seed, sometimes altered, takes off the first and last character of the answer and compares the
 * JSON between them with the seed. The comparison is by structure, so nulls, empty strings and odd
 * types count but spacing does not. Unknown ids and malformed queries are checked separately: the
 * first give an empty list, the second a 400.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Tessoria.Tests.AdsServer;

public sealed class ConfigurationTests
{
    /// <summary>
    /// Ends with "id=" so that a test can append the number directly.
    /// </summary>
    private const string QUERY = "get_app_cliente?version=1&user=admin&id=";

    [ProviderFact]
    public async Task The_configuration_is_the_seeded_application_enclosed_in_one_character_on_each_side(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        var body = await f.GetTextAsync(QUERY + "1");

        // The game drops the first and the last character and reads one object from the rest.
        Assert.Equal('[', body[0]);
        Assert.Equal(']', body[^1]);
        var config = JsonNode.Parse(body[1..^1])!.AsObject();
        var seeded = AdsServerFixture.ShippedSeed()["applications"]![0]!;
        // DeepEquals ignores the order of properties but not that of array elements; the served
        // JSON is the failure message.
        Assert.True(JsonNode.DeepEquals(seeded, config), config.ToJsonString());
        Assert.Equal(["Banner", "Interstitial", "Incentivado", "Nativo"],
            config["ubicaciones"]!.AsArray().Select(p => (string)p!["nombre_ubicacion"]!));
    }

    [ProviderFact]
    public async Task Odd_values_reach_the_game_exactly_as_the_seed_writes_them(string provider)
    {
        // The game's reader has rules for each of these; the server must not tidy them away.
        await using var f = await AdsServerFixture.StartAsync(provider, seed =>
        {
            // The lambda changes the seed before the server starts with it: a null, a list holding
            // one empty string, a number and a string for the same key, and a missing description.
            var app = seed["applications"]![0]!.AsObject();
            app["tiempo_entre_inter"] = null;
            app["categories"] = new JsonArray("");
            var placement = app["ubicaciones"]![1]!.AsObject();
            placement["id_ubicacion"] = "X-INTERSTITIAL-1";
            placement["nombre_ubicacion"] = "INTERSTITIAL";
            placement["resolucion_ubicacion"] = "320 x 50 px";
            placement["ignorarTiempos"] = 0;
            placement.Remove("descripcion");
            app["ubicaciones"]!.AsArray().Add(new JsonObject { ["nombre_ubicacion"] = "Video", ["ignorarTiempos"] = "" });
            // Application 7 has only empty lists, and application 8 has a string where a list is
            // usual.
            seed["applications"]!.AsArray().Add(new JsonObject
            {
                ["id"] = 7, ["tiempo_entre_inters"] = new JsonArray(), ["categories"] = new JsonArray(), ["ubicaciones"] = new JsonArray(),
            });
            seed["applications"]!.AsArray().Add(new JsonObject { ["id"] = 8, ["ubicaciones"] = "none" });
        });
        foreach (var id in new[] { 1, 7, 8 })
        {
            var body = await f.GetTextAsync(QUERY + id);
            var served = JsonNode.Parse(body[1..^1])!;
            // The expected value comes from the seed file on disk, which is what the server was
            // given.
            var written = SeededApplication(f, id);
            Assert.True(JsonNode.DeepEquals(written, served), "application " + id + ": " + body);
        }
    }

    private static JsonNode SeededApplication(AdsServerFixture f, int id)
    {
        // Single throws unless exactly one seed file is in the fixture's folder and exactly one
        // application has the id, so a mix-up fails here instead of comparing the wrong data.
        var seedFile = Directory.GetFiles(f.Folder, "seed-*.json").Single();
        return JsonNode.Parse(File.ReadAllText(seedFile))!["applications"]!.AsArray().Single(a => (int)a!["id"]! == id)!;
    }

    [ProviderFact]
    public async Task An_application_the_server_does_not_hold_gets_an_empty_list(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // Between the brackets there is nothing, so the game's reader rejects it and stays on its defaults.
        Assert.Equal("[]", await f.GetTextAsync(QUERY + "42"));
    }

    /// <summary>
    /// Beyond text, fractions and empty values: 99999999999 exceeds the largest 32-bit integer,
    /// 2147483647, a repeated id is ambiguous, and id, version and user are each required.
    /// </summary>
    [ProviderTheory]
    [InlineData("get_app_cliente?id=x&version=1&user=admin")]
    [InlineData("get_app_cliente?id=1.5&version=1&user=admin")]
    [InlineData("get_app_cliente?id=&version=1&user=admin")]
    [InlineData("get_app_cliente?id=99999999999&version=1&user=admin")]
    [InlineData("get_app_cliente?id=1%20OR%201=1&version=1&user=admin")]
    [InlineData("get_app_cliente?id=1&id=2&version=1&user=admin")]
    [InlineData("get_app_cliente?version=1&user=admin")]
    [InlineData("get_app_cliente?id=1&user=admin")]
    [InlineData("get_app_cliente?id=1&version=1")]
    public async Task A_bad_query_answers_400_with_the_reason(string path, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        using var response = await f.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Only a quotation mark is looked for, so the wording of the reason can change as long as
        // it quotes something.
        Assert.Contains("\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The server is still serving.
        Assert.StartsWith("[{", await f.GetTextAsync(QUERY + "1"), StringComparison.Ordinal);
    }
}
