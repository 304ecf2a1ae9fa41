/*
 * Drives the AdMob adapter by way of PubliController and checks what reaches the test network,
 * which events are raised and what the next network in the order is asked to do. Server-backed
 * tests start the fixture, hand its addresses to AdsWorld and wait for the configuration before
 * they request or show ads. Answers arrive while the host is stepped, so tests step until an
 * event, log line or recorded call appears. A RecordingAdapter named Nuestra plays the following
 * network and lists the calls it receives, beginning with inicializar from start-up.
 */
using System.Text.Json.Nodes;
using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Tests.AdsServer;

namespace Tessoria.Tests.Ads;

/// <summary>The AdMob adapter through the desktop ads SDK, against the local ads server and its test ad network.</summary>
public sealed class AdmobAdapterTests
{
    /// <summary>
    /// Replaces the whole fillRates object in the server's seed, so a rate is given for all three
    /// formats; in these tests 0 makes a format fail with "no fill" and 1 lets it load.
    /// </summary>
    private static Action<JsonObject> Fill(double banner, double interstitial, double rewarded) => seed =>
        seed["adNetwork"]!["fillRates"] = new JsonObject { ["banner"] = banner, ["interstitial"] = interstitial, ["rewarded"] = rewarded };

    private static async Task<JsonArray> Requests(AdsServerFixture f) => (await f.GetJsonAsync("adnet/requests?after=0")).AsArray();

    private static async Task<JsonArray> WaitForRequests(AdsWorld w, AdsServerFixture f, int count)
    {
        // Each round steps the host so that pending work moves on, then polls. After 300 rounds
        // with 10 ms pauses, at least three seconds, the list is returned as it stands, so a
        // shortfall shows up in the caller's assertion and not as an exception here.
        for (var i = 0; i < 300; i++)
        {
            w.host.Step();
            var seen = await Requests(f);
            if (seen.Count >= count) return seen;
            await Task.Delay(10);
        }
        return await Requests(f);
    }

    /// <summary>
    /// A missing preference and a stored 0 are different cases: with nothing stored, or 1, the
    /// query has no npa member, while 0 and 2 add npa=1.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, true)]
    public async Task Requests_ask_for_non_personalised_ads_unless_consent_was_given(int? stored, bool npa)
    {
        await using var f = await AdsServerFixture.StartAsync();
        using var w = new AdsWorld();
        // Stored before Start, because the interstitial is requested during start-up and must
        // already carry the choice.
        if (stored is { } v) PlayerPrefs.SetInt(PrefKeys.GDPR_ACEPTADO, v);
        w.Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/");
        w.WaitForConfiguration();
        w.publi.cargarBanner(0);
        w.publi.cargarIncentivado();

        // Three requests come from two calls: the banner and the video asked for above, and the
        // start-up interstitial. Their order of arrival is not fixed, hence the sorting below.
        var requests = await WaitForRequests(w, f, 3);
        Assert.Equal(["banner", "interstitial", "rewarded"], requests.Select(r => (string)r!["format"]!).Order());
        foreach (var r in requests)
        {
            var query = r!["query"]!.AsObject();
            Assert.Equal(npa, query.ContainsKey("npa"));
            if (npa) Assert.Equal("1", (string)query["npa"]!);
            Assert.Equal("ca-pub-00000000000", (string)r["app"]!);
        }
    }

    [Fact]
    public async Task Each_loaded_video_raises_the_ready_event_once_however_often_it_was_asked_for()
    {
        await using var f = await AdsServerFixture.StartAsync();
        using var w = new AdsWorld().Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/");
        w.WaitForConfiguration();
        var ready = new List<string>();
        w.publi.OnIncentivadoCargado += (_, a) => ready.Add(a.getRed());

        w.publi.cargarIncentivado();
        w.publi.cargarIncentivado();
        w.publi.cargarIncentivado();
        w.StepUntil(() => ready.Count > 0);
        w.host.Run(0.5f);
        // Four requests are expected, the start-up interstitial and three videos. Waiting for them
        // and running on a little gives a surplus ready event time to appear before the list is
        // compared.
        await WaitForRequests(w, f, 4);
        w.host.Run(0.2f);
        Assert.Equal(["Admob"], ready);
        Assert.True(w.Admob.isIncentivadoListo(0));

        w.publi.cargarIncentivado();
        // Asking again gives up the video that was ready, so nothing can be shown until the next
        // one has loaded.
        Assert.False(w.Admob.isIncentivadoListo(0));
        w.StepUntil(() => ready.Count > 1);
        w.host.Run(0.3f);
        Assert.Equal(["Admob", "Admob"], ready);
    }

    [Fact]
    public async Task A_failed_banner_goes_on_with_the_waterfall_of_the_last_banner_placement()
    {
        await using var f = await AdsServerFixture.StartAsync(Fill(banner: 0, interstitial: 1, rewarded: 1));
        using var w = new AdsWorld();
        var nuestra = RecordingAdapter.On("Nuestra");
        w.Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/", p => p.ordenPorDefectoBanners = ["Admob-Nuestra", "Admob-Nuestra"], nuestra);
        w.WaitForConfiguration();

        // Both placements are asked for before any answer arrives. The failure carries on from
        // ultimoIndiceBanner, which is 1 by then, so Nuestra gets "banner 1" once and "banner 0"
        // not at all.
        w.publi.cargarBanner(0);
        w.publi.cargarBanner(1);
        w.StepUntil(() => nuestra.calls.Contains("banner 1"));
        w.host.Run(0.5f);
        Assert.Equal(["inicializar", "banner 1"], nuestra.calls);
        Assert.True(w.Logged("aaa: Banner Admob-> HandleOnAdFailedToLoadBanner event received"));
        Assert.Equal(1, OvAdmobController.ultimoIndiceBanner);
    }

    [Fact]
    public async Task Without_a_loaded_interstitial_the_house_ads_are_asked_and_a_new_one_is_requested()
    {
        await using var f = await AdsServerFixture.StartAsync(Fill(banner: 1, interstitial: 0, rewarded: 1));
        using var w = new AdsWorld();
        var nuestra = RecordingAdapter.On("Nuestra");
        w.Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/", null, nuestra);
        w.WaitForConfiguration();
        // The start-up interstitial must have failed first, or the attempt below could meet a
        // request still under way.
        w.StepUntil(() => w.Logged("aaa: Inter Admob-> HandleFailedToReceiveAd event received with message: no fill"));

        var first = OvAdmobController.interstitial;
        PubliController.cargarInter(0);
        var second = OvAdmobController.interstitial;
        // The next attempt comes before the new request could have been answered.
        w.now += 61;
        PubliController.cargarInter(0);
        // No step is run between the attempts and this check, so the house ads must be asked
        // within cargarInter itself.
        Assert.Equal(["inicializar", "inter 0", "inter 0"], nuestra.calls);
        Assert.NotSame(first, second);
        Assert.NotSame(second, OvAdmobController.interstitial);
        Assert.Equal(2, w.log.Lines.Count(l => l.text == "aaa OvAdmobController-122:  Inter Admob no cargado cargando siguiente..."));
        // Three interstitials asked of the network: at the start and after each attempt.
        Assert.Equal(3, (await WaitForRequests(w, f, 3)).Count(r => (string)r!["format"]! == "interstitial"));
    }

    [Fact]
    public async Task A_video_shown_before_any_was_asked_for_goes_to_the_next_network()
    {
        await using var f = await AdsServerFixture.StartAsync();
        using var w = new AdsWorld();
        var nuestra = RecordingAdapter.On("Nuestra");
        w.Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/", null, nuestra);
        w.WaitForConfiguration();
        // The recorder writes a show as "incentivado 0" and a load as "cargarIncentivado", so the
        // entry below proves that the show was handed on.
        w.publi.mostrarIncentivado(0);
        Assert.Equal(["inicializar", "incentivado 0"], nuestra.calls);
    }

    [Fact]
    public async Task A_loaded_interstitial_is_shown_over_the_scene_and_a_video_grants_its_reward()
    {
        await using var f = await AdsServerFixture.StartAsync();
        using var w = new AdsWorld().Start(f.Server.BaseUrl, f.Server.BaseUrl + "adnet/");
        w.WaitForConfiguration();
        w.StepUntil(() => w.Logged("aaa: Inter Admob-> HandleAdLoaded event received"));

        PubliController.cargarInter(0);
        Assert.True(w.Logged("aaa OvAdmobController-122: Mostrando inter Admob"));
        // The ad's texts can be read only after a step has drawn it.
        w.host.Step();
        Assert.Contains("Hex Rush", w.host.VisibleTexts());
        w.host.PressKey(Key.Escape);
        Assert.True(w.Logged("aaa: Inter Admob-> HandleAdClosed event received"));
        Assert.DoesNotContain("Hex Rush", w.host.VisibleTexts());

        var rewards = new List<string>();
        w.publi.DarRecompensaIncentivado += (_, a) => rewards.Add(a.getRed());
        w.publi.cargarIncentivado();
        w.StepUntil(() => w.Admob.isIncentivadoListo(0));
        w.publi.mostrarIncentivado(0);
        // Showing uses the video up: it stops being ready as soon as it is on screen, not when it
        // closes.
        Assert.False(w.Admob.isIncentivadoListo(0));
        w.host.Run(AdsSdk.rewardSeconds + 0.2f);
        // Earned once the countdown is over, before the video is closed.
        Assert.Equal(["Admob"], rewards);
        Assert.True(w.Logged("aaa PubliController-88: Dar recompensa: Admob"));
        var closed = new List<string>();
        w.publi.OnIncentivadoCerrado += (_, a) => closed.Add(a.getRed());
        // Closing raises the closed event but must not grant the reward a second time, so the
        // rewards list still holds one entry.
        w.host.PressKey(Key.Escape);
        Assert.Equal(["Admob"], rewards);
        Assert.Equal(["Admob"], closed);
        Assert.False(w.Admob.isIncentivadoListo(0));
    }

    [Fact]
    public void The_stand_in_pictures_show_and_hide_and_only_the_first_adapter_outlives_a_scene_load()
    {
        using var w = new AdsWorld().Start("http://127.0.0.1:" + Support.RawTcpServer.FreePort() + "/");
        var admob = GameObject.Find("OvAdmobController")!.GetComponent<OvAdmobController>()!;
        // The pictures are drawn by the scene's camera.
        new GameObject("Camera").AddComponent<Camera>();
        Assert.Equal(("Admob", "Google Admob"), (admob.red, admob.nombrePublico));
        Assert.EndsWith("/htmls/admob_gdpr.html", admob.linkPoliticas);

        admob.mostrarBannerEditorTests();
        w.host.Step();
        Assert.Contains("Banner", w.host.VisibleTexts());
        admob.mostrarInterstitialEditorTests();
        // Hiding the banner while the interstitial is up shows that the two pictures are switched
        // independently.
        admob.ocultarBannerEditorTests();
        w.host.Step();
        Assert.Equal(["Interstitial"], w.host.VisibleTexts());
        admob.cerrarInterEditorTests();
        w.host.Step();
        Assert.Empty(w.host.VisibleTexts());

        var copy = new GameObject("Copy").AddComponent<OvAdmobController>();
        w.host.Step();
        SceneManager.Register(5, "Next", () => { });
        // The copy may go by removing itself or along with the old scene; checking after the load
        // accepts either.
        w.host.LoadScene(5);
        Assert.True(admob.IsAlive());
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void An_object_without_an_adapter_leaves_an_empty_entry_that_lookups_skip()
    {
        using var w = new AdsWorld();
        var nuestra = RecordingAdapter.On("Nuestra");
        var bare = new GameObject("NoAdapter");
        w.StartWith(p =>
        {
            p.controladoresRedes = [bare, null, nuestra.gameObject];
            p.ordenPorDefectoBanners = ["Nuestra"];
        });
        // Empty entries keep their places, so an index here still matches the one in
        // controladoresRedes, and the lookups below must pass two nulls to reach Nuestra at index
        // 2.
        Assert.Equal([null, null, nuestra], PubliController.manejadoresRedes);
        w.publi.cargarBanner(0);
        w.publi.cargarIncentivado();
        Assert.Equal(["inicializar", "banner 0", "cargarIncentivado"], nuestra.calls);
    }
}
