/*
 * Runs the ad manager against small HTTP servers on the local machine and checks which tables,
 * adapters and log lines it ends up with. The usual path is to start a server, build an AdsWorld
 * on its address, step frames until the configuration task ends, then read PubliController, where
 * placements, adapters and the spacing are static. An applied document starts the adapter; a
 * rejected one starts none and logs an error, though values stored before the rejection can
 * remain. The seed edits are tied together by their description: Edits lists it, Edit acts on it
 * and the test picks its checks by it.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Tests.AdsServer;

namespace Tessoria.Tests.Ads;

/// <summary>The ad manager reading its configuration from the local ads server (and from servers that misbehave) over HTTP.</summary>
public sealed class ConfigurationReaderTests
{
    /// <summary>
    /// Returns the node inside the seed, not a copy, so a change made through it alters the seed
    /// itself.
    /// </summary>
    private static JsonObject App(JsonObject seed) => seed["applications"]![0]!.AsObject();

    private static JsonArray Placements(JsonObject seed) => App(seed)["ubicaciones"]!.AsArray();

    /// <summary>
    /// Builds a placement without the ignorarTiempos key. A JSON node can have only one parent, so
    /// pass a newly made order array for each placement.
    /// </summary>
    private static JsonObject Placement(string id, string kind, JsonNode? order, string resolution = "720x1080px") => new()
    {
        ["id_ubicacion"] = id,
        ["nombre_ubicacion"] = kind,
        ["resolucion_ubicacion"] = resolution,
        ["orden_redes"] = order,
        ["descripcion"] = "test",
    };

    /// <summary>
    /// Checks the state the manager has with no configuration: each of the four kinds has one
    /// placement, numbered 1 in its id but 0 as an index, with the order Admob then Nuestra.
    /// </summary>
    private static void AssertDefaults(PubliController publi)
    {
        foreach (var (orders, placements, prefix) in new[]
        {
            (publi.ordenBanners, PubliController.ubicacionesBanners, PubliController.PREFIJO_BANNER),
            (publi.ordenInters, PubliController.ubicacionesInters, PubliController.PREFIJO_INTER),
            (publi.ordenIncentivados, PubliController.ubicacionesIncentivados, PubliController.PREFIJO_INCENTIVADO),
            (publi.ordenNativos, PubliController.ubicacionesNativos, PubliController.PREFIJO_NATIVO),
        })
        {
            var order = Assert.Single(orders);
            Assert.Equal(["Admob", "Nuestra"], order);
            var placement = Assert.Single(placements);
            Assert.Equal(prefix + "1", placement.id);
            Assert.Equal(0, placement.getIndiceUbicacion());
            // Compares references: the manager and the placement must hold the same list, and an
            // equal copy fails.
            Assert.Same(order, placement.orden);
            Assert.False(placement.ignorarTiempos);
        }
        Assert.Equal((728, 90), (PubliController.ubicacionesBanners[0].width, PubliController.ubicacionesBanners[0].heigth));
        Assert.Equal((720, 720), (PubliController.ubicacionesNativos[0].width, PubliController.ubicacionesNativos[0].heigth));
        Assert.Equal([0], PubliController.indicesCascadaInter);
    }

    [Fact]
    public async Task The_shipped_configuration_replaces_the_defaults_and_starts_the_adapters()
    {
        await using var server = await AdsServerFixture.StartAsync();
        // Start steps a single frame, and the answer is taken in during later ones, so the
        // defaults can still be observed before WaitForConfiguration.
        using var w = new AdsWorld().Start(server.Server.BaseUrl);
        // Until the answer is in, the defaults serve and no adapter is known.
        AssertDefaults(w.publi);
        Assert.Empty(PubliController.manejadoresRedes);
        w.WaitForConfiguration();

        Assert.IsType<OvAdmobController>(Assert.Single(PubliController.manejadoresRedes));
        // The expected values from here on come from the shipped seed, so a change to that seed
        // has to be matched here.
        Assert.Equal(60, PubliController.tiempoEntreInterstitials);
        Assert.Equal([60, 90, 120], w.publi.tiempos_entre_inters);
        Assert.Equal(["puzzle", "casual"], w.publi.categories);
        var banner = Assert.Single(PubliController.ubicacionesBanners);
        // The default banner is 728 by 90, so 320 by 50 shows that the size was read from the
        // document.
        Assert.Equal(("Tessoria-Banner-320x50px-1", 320, 50), (banner.id, banner.width, banner.heigth));
        Assert.True(PubliController.ubicacionesIncentivados[0].ignorarTiempos);
        Assert.Equal(["Nuestra"], w.publi.ordenNativos[0]);
        Assert.Same(w.publi.ordenNativos[0], PubliController.ubicacionesNativos[0].orden);
    }

    /// <summary>Seed edits, and what the configuration then does: applied or not, and a check of the tables.</summary>
    public static TheoryData<string, bool> Edits => new()
    {
        { "interstitial -1 in capitals replaces placement 0 with its order", true },
        { "an unknown kind is ignored", true },
        { "a second placement of a one-placement kind rejects the document", false },
        { "ignorarTiempos 0 reads as true", true },
        { "ignorarTiempos false reads as false", true },
        { "ignorarTiempos empty reads as false", true },
        { "blanks around the x and before px", true },
        { "a bad resolution rejects the document", false },
        { "no orden_redes rejects the document", false },
        { "an empty placement list rejects the document", false },
        { "no categories rejects the document after the spacing was stored", false },
        { "a null spacing means no spacing", true },
        { "a one-element order list of \"\" gives no networks", true },
        { "an unknown application stays on the defaults", false },
    };

    /// <summary>
    /// Changes the seed as the description says. The text must match a row of Edits word for word:
    /// there is no default case, so an unmatched one would leave the seed as shipped.
    /// </summary>
    private static void Edit(string edit, JsonObject seed)
    {
        // The edits below pick placements by position: 0 is checked later as the banner, 1 as the
        // interstitial and 2 as the rewarded video. Reordering the seed would make them hit
        // another kind.
        var placements = Placements(seed);
        switch (edit)
        {
            case "interstitial -1 in capitals replaces placement 0 with its order":
                // Comes after the shipped interstitial in the list yet must take over entry 0, the
                // one its id's ending -1 stands for.
                placements.Add(Placement("Extra-Inter-1", "INTERSTITIAL", new JsonArray("Nuestra", "Admob")));
                break;
            case "an unknown kind is ignored":
                // Clearing first leaves the unknown kind alone in the list. The document still
                // counts as applied, unlike one whose list is empty.
                placements.Clear();
                placements.Add(Placement("Popup-1", "Popup", new JsonArray("Nuestra")));
                break;
            case "a second placement of a one-placement kind rejects the document":
                placements.Add(Placement("Extra-Banner-2", "banner", new JsonArray("Admob")));
                break;
            case "ignorarTiempos 0 reads as true":
                // The number 0 is not taken as false here; compare the next two edits, where false
                // and the empty text are.
                placements[1]!["ignorarTiempos"] = 0;
                break;
            case "ignorarTiempos false reads as false":
                // The rewarded placement is the one to edit because its shipped value reads as
                // true, so reading false is a visible change.
                placements[2]!["ignorarTiempos"] = false;
                break;
            case "ignorarTiempos empty reads as false":
                placements[2]!["ignorarTiempos"] = "";
                break;
            case "blanks around the x and before px":
                placements[0]!["resolucion_ubicacion"] = "320 x 50 px";
                break;
            case "a bad resolution rejects the document":
                // Lacks the x and the second number, so no height can be read.
                placements[0]!["resolucion_ubicacion"] = "320px";
                break;
            case "no orden_redes rejects the document":
                placements[3]!.AsObject().Remove("orden_redes");
                break;
            case "an empty placement list rejects the document":
                placements.Clear();
                break;
            case "no categories rejects the document after the spacing was stored":
                // 30 differs from the usual 60, so finding it after the rejection proves that the
                // spacing is stored before the categories are looked at.
                App(seed)["tiempo_entre_inter"] = 30;
                App(seed).Remove("categories");
                break;
            case "a null spacing means no spacing":
                App(seed)["tiempo_entre_inter"] = null;
                break;
            case "a one-element order list of \"\" gives no networks":
                placements[1]!["orden_redes"] = new JsonArray("");
                break;
            case "an unknown application stays on the defaults":
                // The manager asks for application 1, which the seed then no longer has.
                App(seed)["id"] = 77;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public async Task The_configuration_reader_follows_the_document(string edit, bool applied)
    {
        await using var server = await AdsServerFixture.StartAsync(seed => Edit(edit, seed));
        using var w = new AdsWorld().Start(server.Server.BaseUrl);
        w.WaitForConfiguration();

        Assert.Equal(applied, PubliController.manejadoresRedes.Count == 1);
        // The line must be logged when the document is applied and must be absent when it is
        // rejected.
        Assert.Equal(applied, w.Logged("ads SDK ready for application ca-pub-00000000000"));
        // Read after the wait, because applying a document can put a new record in the table.
        var inter = PubliController.ubicacionesInters[0];
        switch (edit)
        {
            case "interstitial -1 in capitals replaces placement 0 with its order":
                // The kind is recognised whatever its case, but the record keeps it in capitals as
                // it was sent.
                Assert.Equal(("Extra-Inter-1", "INTERSTITIAL"), (inter.id, inter.tipo));
                Assert.Equal(["Nuestra", "Admob"], w.publi.ordenInters[0]);
                Assert.Same(w.publi.ordenInters[0], inter.orden);
                break;
            case "an unknown kind is ignored":
                // The document is applied, but with nothing it recognises in the list the tables
                // stay on their defaults.
                AssertDefaults(w.publi);
                break;
            case "ignorarTiempos 0 reads as true":
                Assert.True(inter.ignorarTiempos);
                break;
            case "ignorarTiempos false reads as false":
            case "ignorarTiempos empty reads as false":
                Assert.False(PubliController.ubicacionesIncentivados[0].ignorarTiempos);
                break;
            case "blanks around the x and before px":
                Assert.Equal((320, 50), (PubliController.ubicacionesBanners[0].width, PubliController.ubicacionesBanners[0].heigth));
                break;
            case "a second placement of a one-placement kind rejects the document":
                // The orders met before the bad placement stay; the placement records are not touched.
                Assert.Equal(PubliController.PREFIJO_BANNER + "1", PubliController.ubicacionesBanners[0].id);
                Assert.Equal(PubliController.PREFIJO_INTER + "1", inter.id);
                break;
            case "no categories rejects the document after the spacing was stored":
                Assert.Equal(30, PubliController.tiempoEntreInterstitials);
                AssertDefaults(w.publi);
                break;
            case "a null spacing means no spacing":
                // A null gives 0, not the default of 60.
                Assert.Equal(0, PubliController.tiempoEntreInterstitials);
                break;
            case "a one-element order list of \"\" gives no networks":
                // The list holding one empty text becomes a null order, and loading must cope with
                // it: the cascade ends at once with its log line.
                Assert.Null(w.publi.ordenInters[0]);
                PubliController.cargarInter(0);
                Assert.True(w.Logged("La cascada ha terminado sin poder cargar ningún inter"));
                break;
            default:
                // Reached by the four rejected edits without a case of their own: the bad
                // resolution, the missing orden_redes, the empty list and the unknown application.
                // Every applied edit has its case above.
                if (!applied) AssertDefaults(w.publi);
                break;
        }
        if (!applied) Assert.Contains(w.log.Errors, e => e.StartsWith("ads configuration rejected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[{\"tiempo_entre_inter\":5,\"tiempo_entre_inters\":[1],\"categories\":[\"a\"],\"ubicaciones\":[{\"nombre_ubicacion\":\"banner\",\"id_ubicacion\":\"b-1\",\"orden_redes\":[\"Nuestra\"]}]}]", true, 5)]
    [InlineData("{\"tiempo_entre_inter\":5,\"tiempo_entre_inters\":[1],\"categories\":[\"a\"],\"ubicaciones\":[{\"nombre_ubicacion\":\"banner\",\"id_ubicacion\":\"b-1\",\"orden_redes\":[\"Nuestra\"]}]}", false, 60)]
    [InlineData("<html>oops</html>", false, 60)]
    [InlineData("[[1,2]]", false, 60)]
    [InlineData("[]", false, 60)]
    [InlineData("", false, 60)]
    public void Answers_are_read_between_their_first_and_last_character(string body, bool applied, int spacing)
    {
        // The reader drops the first and last character and expects an object in between. So
        // [{...}] works, a bare {...} loses its braces and no longer parses, [[1,2]] leaves an
        // array instead of an object, and [] leaves nothing.
        using var server = LocalHttpServer.Start(app => app.MapGet("/get_app_cliente", () => Microsoft.AspNetCore.Http.Results.Text(body, "application/json")));
        using var w = new AdsWorld().Start(server.BaseAddress + "/");
        w.WaitForConfiguration();
        Assert.Equal(applied, PubliController.manejadoresRedes.Count == 1);
        Assert.Equal(spacing, PubliController.tiempoEntreInterstitials);
        // Exactly one request is made, whether or not its answer is usable, so a rejection does
        // not lead to a second try.
        Assert.Equal(["/get_app_cliente?id=1&version=1&user=admin"], server.RequestsSeen());
        // The applied body gives its banner no resolucion_ubicacion: leaving the key out is
        // accepted, while a malformed size rejects the document.
        if (applied) Assert.Equal(["Nuestra"], w.publi.ordenBanners[0]);
        else AssertDefaults(w.publi);
    }

    [Theory]
    [InlineData("down")]
    [InlineData("silent")]
    [InlineData("garbage")]
    public void A_server_that_fails_leaves_the_defaults_and_never_stops_the_frames(string kind)
    {
        // For "down" there is no peer, which using accepts as null; the address is then made from
        // a free port instead.
        using var peer = kind switch
        {
            "silent" => new RawTcpServer(reply: null),
            "garbage" => new RawTcpServer(System.Text.Encoding.ASCII.GetBytes("\u0001\u0002 not http at all\r\n\r\n")),
            _ => null,
        };
        var address = peer?.Url("") ?? "http://127.0.0.1:" + RawTcpServer.FreePort() + "/";
        // The limit of one second lets the silent case end by itself well before the loop below
        // gives up at ten.
        using var w = new AdsWorld().Start(address, configure: p => p.tiempoMaximoConfiguracion = 1f);
        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Steps the frames by hand instead of calling WaitForConfiguration, because the frames
        // have to be counted.
        while (!w.publi.configuracionTerminada && watch.Elapsed.TotalSeconds < 10)
        {
            w.host.Step();
            frames++;
            // With 5 ms between frames, one second has room for up to about 200, so the 20 asked
            // for below leaves a wide margin for a slow machine.
            Thread.Sleep(5);
        }
        Assert.True(w.publi.configuracionTerminada);
        // A server that never answers holds the request for its whole second, and frames run all the while.
        if (kind == "silent") Assert.True(frames > 20, frames + " frames");
        Assert.Empty(PubliController.manejadoresRedes);
        AssertDefaults(w.publi);
        Assert.Contains(w.log.Errors, e => e.StartsWith("web request failed: GET ", StringComparison.Ordinal));
        // The failed request reaches the reader as an empty answer, so two errors are logged: one
        // for the request and one for the rejection.
        Assert.Contains(w.log.Errors, e => e.StartsWith("ads configuration rejected (empty answer)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_manager_neither_replaces_the_first_nor_starts_again()
    {
        // No server is needed, since nothing here depends on an answer.
        using var w = new AdsWorld().Start("http://127.0.0.1:" + RawTcpServer.FreePort() + "/");
        var first = PubliController.publiController;
        var second = new GameObject("PubliController").AddComponent<PubliController>();
        // Gives the second manager a frame in which it would start if it were going to.
        w.host.Step();
        Assert.Same(first, PubliController.publiController);
        Assert.NotSame(second, first);
        // The one line belongs to the first manager, so the second did not run its start.
        Assert.Equal(1, w.log.Lines.Count(l => l.text == "aaa PubliController-1: Start()"));
        // The second manager was not even given the default orders.
        Assert.Empty(second.ordenBanners);
    }

    [Theory]
    [InlineData("es_ES.UTF-8", "ES", "es")]
    [InlineData("de_AT", "AT", "de")]
    [InlineData("en_US", "US", "en")]
    [InlineData("nl_NL", "NL", "ne")]
    [InlineData("es_419", "41", "es")]
    [InlineData("fr", "00", "fr")]
    [InlineData("", "00", "00")]
    [InlineData("x_Y", "00", "00")]
    public void Country_and_language_come_from_the_device_locale(string locale, string country, string language)
    {
        using var w = new AdsWorld();
        // Must be set before Start, whose frame reads the locale. In the rows, 00 replaces a part
        // that is missing or a single letter, and a longer country is cut to two characters, so
        // es_419 gives 41. The language is not simply the locale's own code: nl_NL gives ne.
        DeviceLocale.source = () => locale;
        w.Start("http://127.0.0.1:" + RawTcpServer.FreePort() + "/");
        Assert.Equal((country, language), (PubliController.pais, PubliController.idioma));
        Assert.True(w.Logged("aaa: " + country + " - " + language));
    }

    [Fact]
    public void A_failing_platform_call_gives_00_with_its_log_line()
    {
        using var w = new AdsWorld();
        // Throws each time it is called, so both the country and the language fail.
        DeviceLocale.source = () => throw new InvalidOperationException("no activity");
        w.Start("http://127.0.0.1:" + RawTcpServer.FreePort() + "/");
        Assert.Equal(("00", "00"), (PubliController.pais, PubliController.idioma));
        // Each of the two failures logs its own line, with the exception's message straight after
        // the number, and neither stops the manager from starting.
        Assert.True(w.Logged("aaa: 1654781no activity"));
        Assert.True(w.Logged("aaa: 1654782no activity"));
    }
}
