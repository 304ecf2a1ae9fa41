/*
 * Follows the catalogue from request to parsed campaigns. Most tests serve a fixed body on a local
 * server, point a HouseAdsBed at it, start the adapter with inicializar and step the host until
 * the answer is in, then inspect campanyas. Others hand JSON straight to the reader, use the real
 * ads server with its seed, or draw resources from campaigns built by hand.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;

namespace Tessoria.Tests.HouseAds;

/// <summary>The campaign catalogue, downloaded over real HTTP from a server on 127.0.0.1.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Deliberately uneven: the first campaign lists its resources in an array, the second in an
    /// object with keys. The second also lacks _id and id_app, its url is null, and some resources
    /// have no plataforma, so the defaults come into play.
    /// </summary>
    private const string TwoCampaigns =
        "[{\"_id\":\"a\",\"id_app\":\"12.7\",\"recursos\":[{\"id\":\"b1\",\"url\":\"http://x/b1\",\"tipo\":\"Banner\",\"plataforma\":\"Android\"}," +
        "{\"id\":\"b2\",\"url\":\"http://x/b2\",\"tipo\":\"Banner\"},{\"id\":\"i1\",\"url\":\"http://x/i1\",\"tipo\":\"Interstitial\"}]}," +
        "{\"recursos\":{\"k\":{\"id\":\"n1\",\"tipo\":\"Nativo\",\"url\":null}}}]";

    private static LocalHttpServer Serve(string body) => LocalHttpServer.Start(app =>
        app.MapGet("/get_campanas_cliente", () => Results.Content(body, "application/json")));

    private static HouseAdsBed Download(LocalHttpServer server, List<string>? categories)
    {
        using var bed = new HouseAdsBed(server.BaseAddress + "/", server.BaseAddress + "/", categories);
        bed.adapter.inicializar(bed.publi);
        // The request count is part of the condition so that a pending flag which is still false
        // before the request goes out cannot end the wait too early.
        NetPump.StepUntil(bed.host, () => server.RequestsSeen().Count > 0 && !bed.adapter.campanyasPendientes);
        return bed;
    }

    [Fact]
    public void The_request_carries_country_language_each_category_in_order_and_the_application()
    {
        using var server = Serve(TwoCampaigns);
        using var log = new LogCapture();
        Download(server, ["puzzle", "casual & fun", "kids"]);

        // Country, language, id and version are the values HouseAdsBed sets. The space and the
        // ampersand in "casual & fun" must be escaped, as a bare & would start a new parameter.
        var expected = "/get_campanas_cliente?pais=ES&idioma=es&categorias[]=puzzle&categorias[]=casual%20%26%20fun&categorias[]=kids"
            + "&plataforma=Android&user=admin&id=7&version=3";
        Assert.Equal([expected], server.RequestsSeen());
        Assert.Contains("aaa OvNuestraController-70: " + server.BaseAddress + expected, log.Lines.Select(l => l.text));
    }

    [Fact]
    public void Without_a_category_list_no_request_is_sent()
    {
        using var server = Serve(TwoCampaigns);
        using var bed = new HouseAdsBed(server.BaseAddress + "/", server.BaseAddress + "/", null);
        bed.adapter.inicializar(bed.publi);
        // The condition never holds, so the host is stepped until the time limit, which gives an
        // unwanted request the chance to show up.
        NetPump.StepUntil(bed.host, () => false, 0.3);
        Assert.Empty(server.RequestsSeen());
        Assert.Null(bed.adapter.campanyas);
    }

    [Fact]
    public void Campaigns_are_read_with_their_kinds_and_defaults()
    {
        using var server = Serve(TwoCampaigns);
        var c = Download(server, ["puzzle"]).adapter.campanyas!;

        Assert.Equal(2, c.Length);
        // "12.7" is a string with a fraction and becomes 12: it is cut off, since rounding would
        // give 13.
        Assert.Equal(("a", 12), (c[0]!.id, c[0]!.id_app));
        Assert.Equal((2, 1, 0, 0), (c[0]!.banners.Count, c[0]!.inters.Count, c[0]!.nativos.Count, c[0]!.incentivados.Count));
        // These are the defaults for a missing _id and a missing id_app.
        Assert.Equal(("0", -1), (c[1]!.id, c[1]!.id_app));
        Assert.Equal((0, 0, 1), (c[1]!.banners.Count, c[1]!.inters.Count, c[1]!.nativos.Count));
        var native = c[1]!.nativos[0];
        // A null url and an absent plataforma both come out as empty strings, not as null.
        Assert.Equal(("n1", "", "Nativo", ""), (native.id, native.url, native.tipo, native.plataforma));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void A_body_without_campaigns_leaves_no_catalogue(string body)
    {
        // Even a valid empty array gives null and not an array of length zero, so a catalogue that
        // is present has at least one entry.
        using var server = Serve(body);
        Assert.Null(Download(server, ["puzzle"]).adapter.campanyas);
    }

    [Fact]
    public void A_campaign_with_empty_resources_cuts_the_catalogue_there()
    {
        // The middle campaign has no resources. The result keeps the length of the JSON array, 3,
        // but reading stops at index 1, so the sound campaign "c" is left null as well.
        using var server = Serve("[{\"_id\":\"a\",\"recursos\":[{\"id\":\"r\",\"tipo\":\"Banner\"}]},{\"_id\":\"b\",\"recursos\":[]},"
            + "{\"_id\":\"c\",\"recursos\":[{\"id\":\"s\",\"tipo\":\"Banner\"}]}]");
        var c = Download(server, ["puzzle"]).adapter.campanyas!;
        Assert.Equal(3, c.Length);
        Assert.Equal("a", c[0]!.id);
        Assert.Null(c[1]);
        Assert.Null(c[2]);

        // Children that are not campaigns stop the reading at once.
        Assert.Equal(new OvCampanya?[2], OvNuestraController.GetCampanyasFromJson(ConfigJson.Parse("[1,2]", out _)));
    }

    [Fact]
    public void Malformed_json_keeps_the_catalogue_there_was()
    {
        using var bed = new HouseAdsBed("", "", ["puzzle"]);
        bed.adapter.LeerCatalogo(TwoCampaigns);
        // Capturing starts after the good catalogue is read, so the error found below belongs to
        // the truncated one.
        using var log = new LogCapture();
        bed.adapter.LeerCatalogo("[{\"_id\":\"a\",");
        Assert.Equal(2, bed.adapter.campanyas!.Length);
        Assert.Contains(log.Errors, e => e.StartsWith("aaa OvNuestraController-70: the catalogue is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_seeded_ads_server_serves_a_catalogue_the_adapter_reads()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system choose a free port; the address in use is then taken from
        // BaseUrl.
        await using var server = await Tessoria.AdsServer.AdsServerHost.StartAsync(new Tessoria.AdsServer.AdsServerOptions { DataDir = folder.Path, Port = 0 });
        using var bed = new HouseAdsBed(server.BaseUrl, server.BaseUrl, ["puzzle", "casual"]);
        bed.adapter.inicializar(bed.publi);
        NetPump.StepUntil(bed.host, () => bed.adapter.campanyas != null);
        var campaigns = bed.adapter.campanyas!;
        Assert.NotEmpty(campaigns);
        Assert.All(campaigns, c => Assert.NotEmpty(c!.recursos));
        Assert.Contains(campaigns, c => c!.inters.Count > 0);
    }

    [Fact]
    public void A_random_pick_reaches_every_resource_of_its_kind()
    {
        var one = new OvCampanya("x", 1, [new OvRecurso("b", "u", "Banner", "")]);
        // The third resource is spelled "banner" in lower case. Kinds are matched by exact case,
        // so "o" must never be drawn as a banner.
        var two = new OvCampanya("y", 1, [new OvRecurso("b1", "u", "Banner", ""), new OvRecurso("b2", "u", "Banner", ""), new OvRecurso("o", "u", "banner", "")]);
        // The random numbers are the host's.
        new HeadlessHost();
        // A fixed seed makes the draws below repeatable, so whether 50 of them reach both banners
        // does not change from run to run.
        GameRandom.InitState(5);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("b", one.getBanner()!.id));
        var seen = Enumerable.Range(0, 50).Select(_ => two.getBanner()!.id).ToHashSet();
        Assert.Equal(["b1", "b2"], seen.Order());
        Assert.Null(two.getInter());
        // A campaign cannot be built without resources, the same rule that cuts the catalogue at
        // an empty list.
        Assert.Throws<ArgumentException>(() => new OvCampanya("z", 1, []));
    }
}
