/*
 * Drives the house ad adapter inside a running test host and checks what reaches the screen, the
 * log and the reward and close events. A HouseAdsBed supplies the adapter, the host and a web
 * engine whose failures can be set. A test typically sets the campaigns or the window size, calls
 * a show method, lets Settle finish the page load and then reads the resulting view. Clock, input
 * and page events are fed in by hand, so a frame is usually stepped before their effect is
 * asserted. NextNetwork adds a recording network for the cases in which a placement must be passed
 * on.
 */
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web;

namespace Tessoria.Tests.HouseAds;

/// <summary>House ads on screen: page addresses, rotation, close buttons, the rewarded countdown, sizes, packaged pages.</summary>
public sealed class PresentationTests
{
    /// <summary>
    /// The three fragments are compared as exact text, so their order and escaping are part of what
    /// the tests fix. This one follows the event switch directly.
    /// </summary>
    private const string Tracking = "&app_origen=7&version_app=3";
    /// <summary>
    /// The space in the device id must arrive as %20; an unescaped one would break the comparison.
    /// </summary>
    private const string Where = "&idioma=es&pais=ES&plataforma=Android&id_dispositivo=device%201";
    private const string Placement = "&id_ubicacion=Tessoria-Interstitial-720x1080px-1";

    /// <summary>
    /// Answers any path with the same small page, so a test learns which address was asked for from
    /// the view's url and not from the page content.
    /// </summary>
    private static LocalHttpServer Pages() => LocalHttpServer.Start(app =>
        app.MapFallback(() => Results.Content("<html><body style='background:#fff'>house ad</body></html>", "text/html")));

    private static OvCampanya Campaign(string id, int app, params (string id, string tipo)[] resources) =>
        new(id, app, resources.Select(r => new OvRecurso(r.id, "http://127.0.0.1:9/" + r.id + ".html", r.tipo, "Android")).ToArray());

    [Fact]
    public void Without_a_catalogue_the_default_interstitial_is_shown_with_its_parameters()
    {
        using var server = Pages();
        // The base address is handed over with a trailing slash, and the expected url below has a
        // single slash before "publi", so the join must not double it.
        using var bed = new HouseAdsBed("", server.BaseAddress + "/", ["puzzle"]);
        using var log = new LogCapture();
        bed.adapter.mostrarInterstitial(0);
        bed.Settle();

        // With no campaign behind it the default page carries -1 as app_destino and fixed resource
        // and campaign ids, while the other parameters are the same as for a campaign's page.
        var expected = server.BaseAddress + "/publi/htmls/defaultInterAndroid.html?enviar_eventos=true" + Tracking + "&app_destino=-1" + Placement
            + "&id_recurso=interPorDefecto&id_campanya=CampanyaPorDefecto" + Where;
        var view = HouseAdsBed.View(bed.adapter.webViewInter)!;
        Assert.Equal(expected, view.url);
        Assert.True(view.GetVisibility());
        Assert.True(bed.adapter.interAbierto);
        // The two log prefixes tell the paths apart: 365 is written for the default page and 357
        // for a page that came from a campaign, so one must be present and the other absent.
        Assert.Contains("aaa OvNuestraController-365: " + expected, log.Lines.Select(l => l.text));
        Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("aaa OvNuestraController-357", StringComparison.Ordinal));

        // The rewarded default differs from the interstitial one in the file name alone. The
        // Replace leaves the rest untouched, so the placement and id_recurso=interPorDefecto are
        // expected in the rewarded address too.
        var rewardedUrl = (string? _) => { bed.adapter.mostrarIncentivado(0); bed.Settle(); return HouseAdsBed.View(bed.adapter.webViewIncentivado)!.url; };
        Assert.Equal(expected.Replace("defaultInterAndroid", "defaultIncentivadoAndroid", StringComparison.Ordinal), rewardedUrl(null));
    }

    /// <summary>
    /// The first two cases differ in the joining character: an address without a query gets "?",
    /// one that already has "?x=1" gets "&amp;". The third shows that placement 3 receives the
    /// event switch and none of the tracking parameters. The id "r 1" must come out as r%201.
    /// </summary>
    [Theory]
    [InlineData("http://h/p.html", 0, "http://h/p.html?enviar_eventos=true" + Tracking + "&app_destino=4" + Placement + "&id_recurso=r%201&id_campanya=c" + Where)]
    [InlineData("http://h/p.html?x=1", 0, "http://h/p.html?x=1&enviar_eventos=true" + Tracking + "&app_destino=4" + Placement + "&id_recurso=r%201&id_campanya=c" + Where)]
    [InlineData("http://h/p.html", 3, "http://h/p.html?enviar_eventos=true")]
    public void A_page_address_gets_the_event_switch_and_the_tracking_parameters_in_order(string url, int placement, string expected)
    {
        // The call is static and is not given the app, language or device values that the result
        // contains, so the bed is created for the surroundings it sets up, although no line reads
        // it.
        using var bed = new HouseAdsBed("", "", ["puzzle"]);
        Assert.Equal(expected, OvNuestraController.DireccionRecurso(url, "r 1", "c", 4, placement));
    }

    [Fact]
    public void The_rotation_finds_the_interstitial_of_the_next_campaign_and_comes_back_to_the_first()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        // Campaign A has just a banner and B just an interstitial, so a request for an
        // interstitial has to pass over A, and B's app number 22 must end up in the address.
        bed.adapter.campanyas = [Campaign("A", 11, ("a-banner", "Banner")), Campaign("B", 22, ("b-inter", "Interstitial"))];
        using var log = new LogCapture();

        bed.adapter.mostrarInterstitial(0);

        var url = HouseAdsBed.View(bed.adapter.webViewInter)!.url;
        Assert.StartsWith("http://127.0.0.1:9/b-inter.html?enviar_eventos=true", url, StringComparison.Ordinal);
        Assert.Contains("&app_destino=22&", url, StringComparison.Ordinal);
        Assert.Contains("&id_recurso=b-inter&id_campanya=B&", url, StringComparison.Ordinal);
        // B is the last of the two campaigns, so after using it the index has wrapped to 0. The
        // banner request further down relies on this only in that A is found again.
        Assert.Equal(0, bed.adapter.indiceCampanya);
        Assert.Contains("aaa OvNuestraController-357: " + url, log.Lines.Select(l => l.text));

        // No rewarded resource in any campaign: nothing is shown, and no banner default is needed for a banner.
        bed.adapter.mostrarIncentivado(0);
        // Campaigns exist here, so the missing rewarded resource does not fall back to the default
        // page as it does with no catalogue at all.
        Assert.Null(bed.adapter.webViewIncentivado);
        Assert.False(bed.adapter.incentivadoAbierto);
        bed.adapter.mostrarBanner(0);
        Assert.StartsWith("http://127.0.0.1:9/a-banner.html?", HouseAdsBed.View(bed.adapter.webViewBanner)!.url, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_catalogue_entry_gives_the_default_interstitial_and_no_banner()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        // The list has one entry and that entry is null, which differs from an empty list: the
        // rotation must step over it without failing and still reach a decision.
        bed.adapter.campanyas = [null];
        bed.adapter.mostrarBanner(0);
        Assert.Null(bed.adapter.webViewBanner);
        bed.adapter.mostrarInterstitial(0);
        Assert.Contains("defaultInterAndroid.html", HouseAdsBed.View(bed.adapter.webViewInter)!.url, StringComparison.Ordinal);
        // With a single entry the index has nowhere else to go, so it must still be 0 and not
        // point past the end.
        Assert.Equal(0, bed.adapter.indiceCampanya);
    }

    [Fact]
    public void The_rewarded_close_button_is_locked_for_the_countdown_then_closes_with_one_reward()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning to now moves the device clock. Between
        // assignments time stands still, and the frames that Settle runs use up none of the
        // countdown.
        DeviceClock.Override(() => now);
        var rewards = new List<string>();
        bed.publi.DarRecompensaIncentivado += (_, e) => rewards.Add(e.getRed());
        var h = Screen.height;
        // The close button is h/16 wide and sits in the top left corner, so h/32 on both axes is
        // its centre. Press and release each get a frame of their own, because the input is looked
        // at when a frame is stepped.
        void PressClose()
        {
            bed.host.Input.MoveTo(h / 32, h / 32);
            bed.host.Input.Press();
            bed.host.Step();
            bed.host.Input.Release();
            bed.host.Step();
        }

        var closed = 0;
        bed.publi.OnIncentivadoCerrado += (_, _) => closed++;

        bed.adapter.mostrarIncentivado(0);
        bed.Settle();
        // One more frame lets the countdown write its text; the clock has not moved, so the full
        // 15 is shown.
        bed.host.Step();
        Assert.True(bed.adapter.contador!.activeSelf);
        Assert.Equal("15", bed.adapter.contadorIncentivadoTexto!.text);

        // Exactly 15 seconds is still inside the lock: the press is ignored and no reward is
        // given. The boundary is passed with the second added below.
        now = now.AddSeconds(15);
        PressClose();
        Assert.True(bed.adapter.incentivadoAbierto);
        Assert.Empty(rewards);

        // Once the countdown has passed the reward is given, while the ad still shows: a player who quits now keeps it.
        now = now.AddSeconds(1);
        bed.host.Step();
        Assert.False(bed.adapter.contador!.activeSelf);
        Assert.True(bed.adapter.incentivadoAbierto);
        Assert.Equal(["Nuestra"], rewards);
        // Reward and close are separate events. At this point one reward has been given and no
        // close has been reported.
        Assert.Equal(0, closed);
        PressClose();
        Assert.False(bed.adapter.incentivadoAbierto);
        Assert.Equal(["Nuestra"], rewards);
        Assert.Equal(1, closed);
        // Neither another press at the same place nor a direct call of the close method may pay
        // out again once the ad is closed.
        PressClose();
        bed.adapter.clickCerrarIncentivado();
        Assert.Equal(["Nuestra"], rewards);
    }

    [Fact]
    public void The_rewarded_countdown_reads_the_clock_without_logging_at_every_frame()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        DeviceClock.Override(() => now);
        using var log = new LogCapture();
        const int frames = 240;
        // Counts the clock lines logged so far. The test compares differences of this number, so
        // lines written by other steps do not disturb it.
        int ClockLines() => log.Lines.Count(l => l.text.StartsWith("aaa Tiempo desde ultimo inter: ", StringComparison.Ordinal));
        void Frames()
        {
            for (var i = 0; i < frames; i++)
            {
                // Each frame moves the clock by a sixtieth of a second, so the 240 frames cover
                // about four seconds and leave 11 on a countdown that starts at 15.
                now = now.AddSeconds(1.0 / 60);
                bed.host.Step();
            }
        }

        Frames();
        // These frames ran without an ad and give the baseline that the countdown is measured
        // against.
        var before = ClockLines();
        bed.adapter.mostrarIncentivado(0);
        bed.Settle();
        // Taken after the page has opened, so that lines logged by opening it are not charged to
        // the countdown frames.
        var started = ClockLines();
        Frames();

        // The countdown ran over those frames (four seconds of the fifteen) ...
        Assert.Equal("11", bed.adapter.contadorIncentivadoTexto!.text);
        Assert.Contains("aaa: descontando=> 12", log.Lines.Select(l => l.text));
        // ... and logged the clock line no more often than the frames before the video did.
        Assert.True(ClockLines() - started <= before, "the clock line was logged " + (ClockLines() - started) + " times in " + frames + " frames of countdown");
    }

    /// <summary>
    /// Walks up the parent chain starting with t itself, so an object counts as within itself. A
    /// null t, or a chain that ends without meeting the ancestor, gives false. It is needed because
    /// a raycast may hit a child of the panel.
    /// </summary>
    private static bool Within(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    [Fact]
    public void A_banner_shown_with_a_full_screen_ad_lies_beneath_it_and_takes_no_presses()
    {
        // Both orders are tried because the banner must end up beneath whether it was created
        // before or after the full screen ad.
        foreach (var bannerFirst in new[] { false, true })
        {
            using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
            if (bannerFirst) bed.adapter.mostrarBanner(0);
            bed.Settle();
            bed.adapter.mostrarInterstitial(0);
            bed.Settle();
            if (!bannerFirst) bed.adapter.mostrarBanner(0);
            bed.Settle();
            var view = HouseAdsBed.View(bed.adapter.webViewBanner)!;
            // The page has drawn: the banner now shows and takes presses where nothing covers it.
            ((IWebPageEvents)view).Frame(new PixelBuffer((int)view.screenRect.Width, (int)view.screenRect.Height));
            bed.host.Step();
            var banner = view.screenRect;
            // The middle of the banner lies inside the interstitial's area as well, so this one
            // point shows which of the two takes the press.
            var centre = new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2);

            var hit = bed.host.Runtime.Render.Raycast(centre, out _);
            Assert.NotNull(hit);
            // Child 0 of the adapter holds the full screen ad and child 1 the banner panel, so a
            // hit within child 0 means that the banner was covered.
            Assert.True(Within(hit!.transform, bed.adapter.transform.GetChild(0)), "the press at the banner went to " + hit.name + (bannerFirst ? " (banner first)" : " (banner second)"));

            // With the interstitial gone the same point must reach the banner. This shows that the
            // banner was able to take presses before and was merely covered.
            bed.adapter.clickCerrarInter();
            bed.host.Step();
            Assert.Equal("WebViewBanner", bed.host.Runtime.Render.Raycast(centre, out _)?.name);
        }
    }

    [Fact]
    public void The_back_key_closes_an_open_interstitial_and_does_nothing_when_none_is_open()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        var rewards = 0;
        bed.publi.DarRecompensaIncentivado += (_, _) => rewards++;
        // Key down and key up each get their own frame, so a complete key press is seen and the
        // next call starts with the key released.
        void Back()
        {
            bed.host.Input.KeyDown(Key.Escape);
            bed.host.Step();
            bed.host.Input.KeyUp(Key.Escape);
            bed.host.Step();
        }

        // With nothing open the key must have no effect at all: no ad opens and no reward is paid.
        Back();
        Assert.False(bed.adapter.interAbierto || bed.adapter.incentivadoAbierto);
        Assert.Equal(0, rewards);

        bed.adapter.mostrarInterstitial(0);
        bed.Settle();
        // The game object is kept before closing, so that its destruction can be checked through a
        // reference that does not depend on the adapter's field.
        var page = bed.adapter.webViewInter!.gameObject;
        Back();
        Assert.False(bed.adapter.interAbierto);
        Assert.True(page.destroyed);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void The_cross_on_a_close_button_is_sized_by_its_name_wherever_it_stands_among_the_buttons_children()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"], 1080, 1920);
        var close = bed.adapter.botonCerrarIncentivado!.transform;
        var cross = close.Find(HouseAdsOverlay.CLOSE_ICON)!;
        // The button is 1920 / 16 = 120 pixels and the cross takes 0.55 of it, which gives 66.
        Assert.Equal(new Vector2(66, 66), cross.size);
        // Moving the cross changes its index among the children, so a lookup by position would
        // size the wrong child below.
        cross.SetAsLastSibling();

        bed.host.Resize(540, 960);
        bed.adapter.ajustarBotonCerrar();
        // At a height of 960 the button is 60 and the cross 33. The product is written with the
        // same float factor so that the exact comparison holds.
        Assert.Equal(new Vector2(60 * 0.55f, 60 * 0.55f), cross.size);
        Assert.Equal(new Vector2(60, 60), bed.adapter.contador!.transform.size);
    }

    [Fact]
    public void On_a_1920_pixel_high_window_the_buttons_and_margins_follow_the_height()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"], 1080, 1920);
        foreach (var button in new[] { bed.adapter.botonCerrarInterstitial!, bed.adapter.botonCerrarIncentivado! })
        {
            Assert.Equal(new Vector2(120, 120), button.transform.size);
            // The centre lies half a button, 60, from the left and top edges. The y is negative
            // because it counts downwards from the top.
            Assert.Equal(new Vector3(60, -60, 0), button.transform.localPosition);
        }
        Assert.Equal(32, bed.adapter.contadorIncentivadoTexto!.fontSize);

        bed.adapter.mostrarInterstitial(0);
        bed.Settle();
        // The page starts below the 120 pixel row of the close button and takes the remaining 1800
        // of the 1920.
        Assert.Equal(new RectF(0, 120, 1080, 1800), HouseAdsBed.View(bed.adapter.webViewInter)!.screenRect);
        bed.adapter.mostrarBanner(0);
        // The banner's top is 1920 * 0.93 = 1785.6 cut to 1785. Its height is what remains, 135,
        // so it reaches the bottom edge without a gap.
        Assert.Equal(new RectF(0, 1785, 1080, 135), HouseAdsBed.View(bed.adapter.webViewBanner)!.screenRect);
    }

    /// <summary>The house network first in every order and a recording network after it, the house one tried already.</summary>
    private static Tessoria.Tests.Ads.RecordingAdapter NextNetwork(HouseAdsBed bed)
    {
        var next = Tessoria.Tests.Ads.RecordingAdapter.On("Next");
        next.manager = bed.publi;
        // These lists are static and shared beyond this bed, and their order matters: position 0
        // is the house network and position 1 the one that must take over.
        PubliController.manejadoresRedes = [bed.adapter, next];
        bed.publi.ordenBanners = [["Nuestra", "Next"]];
        bed.publi.ordenInters = [["Nuestra", "Next"]];
        bed.publi.ordenIncentivados = [["Nuestra", "Next"]];
        // Index 1 stands for "the entry at 0 has been tried", so the next step of the cascade is
        // "Next". There is one index per order list, and each list has a single placement here.
        PubliController.indicesCascadaBanner = [1];
        PubliController.indicesCascadaInter = [1];
        PubliController.indicesCascadaIncentivados = [1];
        return next;
    }

    /// <summary>
    /// The 404 is tried for each kind of ad. The last two cases cover an unreachable page and a
    /// missing engine, where no page load can start at all.
    /// </summary>
    [Theory]
    [InlineData("banner", "HTTP 404 Not Found")]
    [InlineData("inter", "HTTP 404 Not Found")]
    [InlineData("incentivado", "HTTP 404 Not Found")]
    [InlineData("inter", "the page could not be reached")]
    [InlineData("incentivado", "no web engine")]
    public void A_page_that_does_not_load_shows_no_panel_and_the_placement_goes_to_the_next_network(string kind, string reason)
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        var next = NextNetwork(bed);
        // A missing engine is switched off as a whole, while the other reasons let the load begin
        // and then fail with that text for any address.
        if (reason == "no web engine") bed.engine!.available = false;
        else bed.engine!.fails = _ => reason;
        var rewards = 0;
        bed.publi.DarRecompensaIncentivado += (_, _) => rewards++;

        switch (kind)
        {
            case "banner": bed.adapter.mostrarBanner(0); break;
            case "inter": bed.adapter.mostrarInterstitial(0); break;
            default: bed.adapter.mostrarIncentivado(0); break;
        }
        // While the page loads nothing shows: no dark screen, no empty strip.
        Assert.False(bed.adapter.interAbierto || bed.adapter.incentivadoAbierto || bed.adapter.transform.GetChild(1).gameObject.activeSelf);
        bed.Settle();
        // Another second of frames gives anything that shows or retries late the chance to appear
        // before the checks.
        bed.host.Run(1f);

        Assert.False(bed.adapter.interAbierto);
        Assert.False(bed.adapter.incentivadoAbierto);
        Assert.False(bed.adapter.transform.GetChild(1).gameObject.activeSelf, "the banner panel");
        // The strip's height has to be back at 0 as well as the panel hidden, since the height is
        // kept in a component of its own.
        Assert.Equal(0f, bed.adapter.transform.GetChild(1).GetComponent<ScreenEdgeStrip>()!.height);
        // A lock left behind by the failed rewarded ad would show here as a value other than 0.
        Assert.Equal(0, bed.adapter.incentivadoBloqueadoHasta);
        // An ad that never showed must not hold the keys, or the game would stop receiving them.
        Assert.Null(Input.keyOwner);
        Assert.DoesNotContain(bed.host.LastFrame, c => c.Owner?.name is "Interstitial" or "Rewarded" or "WebViewBanner" or "WebViewInter");
        // The placement is passed on exactly once, with its number: a second entry in the list
        // would mean two networks were started for one request.
        Assert.Equal([kind + " 0"], next.calls);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void Without_a_web_engine_the_house_network_reports_no_video_ready()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        var ready = new List<string>();
        bed.publi.OnIncentivadoCargado += (_, e) => ready.Add(e.getRed());
        bed.adapter.cargarIncentivado();
        Assert.Equal(["Nuestra"], ready);
        // Readiness is checked in two ways, through the event and through the query, and both have
        // to agree before and after the engine goes away.
        Assert.True(bed.adapter.isIncentivadoListo(0));

        bed.engine!.available = false;
        bed.adapter.cargarIncentivado();
        // The list still holds the one entry from the first load, so the second load raised no
        // event.
        Assert.Equal(["Nuestra"], ready);
        Assert.False(bed.adapter.isIncentivadoListo(0));
    }

    [Fact]
    public void Banners_pages_and_close_buttons_are_laid_out_again_when_the_window_is_resized()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"], 540, 960);
        bed.adapter.mostrarBanner(0);
        bed.adapter.mostrarInterstitial(0);
        bed.Settle();
        var banner = HouseAdsBed.View(bed.adapter.webViewBanner)!;
        var inter = HouseAdsBed.View(bed.adapter.webViewInter)!;
        var strip = bed.adapter.transform.GetChild(1).GetComponent<ScreenEdgeStrip>()!;

        // Sizes go taller, shorter, to landscape and back to the starting size, so a layout that
        // merely grows or keeps an old value is caught.
        foreach (var (w, h) in new[] { (540, 1200), (540, 700), (1280, 720), (540, 960) })
        {
            bed.host.Resize(w, h);
            bed.host.Step();
            // The cast cuts the fraction off, as the layout does: a height of 720 gives 669.6, so
            // the banner starts at 669 and is 51 high.
            var top = (int)(h * 0.93);
            Assert.Equal(new RectF(0, top, w, h - top), banner.screenRect);
            Assert.Equal(h - top, strip.height);
            Assert.Equal(new RectF(0, h / 16, w, h - h / 16), inter.screenRect);
            // These are integer divisions, so odd sizes round down twice: at a height of 720 the
            // button is 45 and its offset 22, not 22.5.
            Assert.Equal(new Vector2(h / 16, h / 16), bed.adapter.botonCerrarInterstitial!.transform.size);
            Assert.Equal(new Vector3(h / 32, -(h / 32), 0), bed.adapter.botonCerrarInterstitial.transform.localPosition);
        }
    }

    [Fact]
    public void Outside_text_reaches_the_log_cleaned_one_line_each()
    {
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        const string Forged = "\n[error] FORGED\u001b[2J";
        bed.adapter.campanyas = [new OvCampanya("A", 1, [new OvRecurso("r", "http://127.0.0.1:9/p.html?x=" + Forged, "Interstitial", "Android")])];
        using var log = new LogCapture();

        bed.adapter.mostrarInterstitial(0);
        bed.Settle();
        // The same text enters by three routes: the resource address, a message posted by the page
        // and the reason of a failed load. The message also gets 100,000 extra characters to test
        // the length limit.
        var view = HouseAdsBed.View(bed.adapter.webViewInter)!;
        ((IWebPageEvents)view).Message("posted" + Forged + new string('m', 100_000));
        ((IWebPageEvents)view).Failed("reason" + Forged);
        bed.host.Step();

        Assert.Contains(log.Lines, l => l.text.StartsWith("aaa OvNuestraController-357: http://127.0.0.1:9/p.html?x=\\u000a[error] FORGED\\u001b", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.text.StartsWith("aaa OvNuestraController-373: CallFromJS[posted\\u000a", StringComparison.Ordinal) && l.text.Length < 1_000);
        Assert.Contains(log.Lines, l => l.text.StartsWith("aaa OvNuestraController-379:2 CallOnError[reason\\u000a", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.text.Any(char.IsControl));
    }

    /// <summary>
    /// The names leave the folder in different ways: a parent step, a detour through a subfolder, a
    /// rooted path, a file address and a drive path.
    /// </summary>
    [Theory]
    [InlineData("../outside.html")]
    [InlineData("pages/../../outside.html")]
    [InlineData("/etc/outside.html")]
    [InlineData("file:///etc/outside.html")]
    [InlineData("C:\\outside.html")]
    public void A_packaged_page_that_would_leave_the_packaged_folder_shows_nothing(string name)
    {
        using var folder = new TempFolder();
        // The file really exists one level above the packaged folder, so for the relative names
        // the refusal cannot be explained by a missing file.
        File.WriteAllText(folder.File("outside.html"), "<p>not a house ad</p>");
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        bed.adapter.carpetaPaquete = Path.Combine(folder.Path, "packaged");
        Directory.CreateDirectory(bed.adapter.carpetaPaquete);
        bed.adapter.campanyas = [new OvCampanya("A", 1, [new OvRecurso("r", name, "Interstitial", "Android")])];
        using var log = new LogCapture();

        bed.adapter.mostrarInterstitial(0);
        bed.Settle();

        Assert.False(bed.adapter.interAbierto);
        Assert.Null(bed.adapter.webViewInter);
        Assert.Contains(log.Errors, e => e.Contains("packaged page refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_packaged_page_is_copied_with_its_picture_into_the_data_folder_and_loaded_from_there()
    {
        using var folder = new TempFolder();
        var packaged = Path.Combine(folder.Path, "packaged", "promo");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "gem garden.html"), "<img src='gem garden.jpg'>");
        File.WriteAllBytes(Path.Combine(packaged, "gem garden.jpg"), [1, 2, 3]);
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        // The data folder is redirected after the bed has been built and before the ad is shown,
        // so the copy lands in this test's temporary folder.
        AppPaths.SetDataDir(Path.Combine(folder.Path, "data"));
        bed.adapter.carpetaPaquete = Path.Combine(folder.Path, "packaged");
        bed.adapter.campanyas = [new OvCampanya("A", 1, [new OvRecurso("r", "promo/gem garden.html", "Interstitial", "Android")])];

        bed.adapter.mostrarInterstitial(0);
        bed.Settle();

        // The subfolder "promo" is kept under "houseads", which lets the page's relative reference
        // to its picture go on working.
        var copy = Path.Combine(folder.Path, "data", "houseads", "promo", "gem garden.html");
        Assert.True(File.Exists(copy));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.ChangeExtension(copy, ".jpg")));
        var url = HouseAdsBed.View(bed.adapter.webViewInter)!.url;
        // Spaces are escaped in the address though the file on disk keeps them, and the usual
        // parameters follow the file path as a query.
        Assert.StartsWith("file://" + copy.Replace(" ", "%20", StringComparison.Ordinal) + "?enviar_eventos=true&", url, StringComparison.Ordinal);
        Assert.True(bed.adapter.interAbierto);
    }
}
