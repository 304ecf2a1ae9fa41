/*
 * Drives the ads SDK against a small HTTP server whose routes each play a different ad network: a
 * good creative, no fill, an error, or one broken field. LoadInterstitial and LoadBanner set the
 * static network address, create an ad, attach an Outcome to its events and step the host until
 * the load succeeds or fails. The tests then show, click or close the ad and compare the recorded
 * events with the last drawn frame, the addresses opened and the log. Results arrive only while
 * the host steps, so nothing can be checked straight after LoadAd.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.Engine.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine.Ads;

/// <summary>The desktop ads SDK: creatives over HTTP from a small ad network on 127.0.0.1, drawn over the scene.</summary>
public sealed class AdsSdkTests : IDisposable
{
    /// <summary>
    /// The broken variants below are made by replacing exact pieces of this text. Replace returns
    /// the text unchanged when it finds no match, so after an edit here those routes would quietly
    /// serve a good creative.
    /// </summary>
    private const string Creative =
        "{\"title\":\"Hex Rush\",\"text\":\"Race the clock\",\"background\":\"#1E6FD9\",\"foreground\":\"#FFFFFF\",\"image\":\"\",\"click\":\"https://example.com/hexrush\"}";

    /// <summary>
    /// The window size is part of the expected numbers: banner positions, click points and the
    /// full-screen cover are worked out from 540 by 960.
    /// </summary>
    private readonly HeadlessHost host = new(540, 960);
    private readonly LogCapture log = new();
    private readonly LocalHttpServer network;

    public AdsSdkTests()
    {
        // The first path segment picks the behaviour. A test uses "ok/" or "error/" as the network
        // address and the SDK adds "ad" and the query, so "ok/" leads to "/ok/ad".
        network = LocalHttpServer.Start(app =>
        {
            app.MapGet("/ok/ad", () => Results.Text(Creative, "application/json"));
            app.MapGet("/nofill/ad", () => Results.StatusCode(204));
            app.MapGet("/error/ad", () => Results.Text("down", statusCode: 500));
            app.MapGet("/garbage/ad", () => Results.Text("<html>", "text/html"));
            // Still valid JSON, but the click is a number, which reaches the type check rather
            // than the parser's failure.
            app.MapGet("/noclick/ad", () => Results.Text(Creative.Replace("\"click\":\"https://example.com/hexrush\"", "\"click\":7"), "application/json"));
            // A string this time, so it passes the type check and fails on its scheme.
            app.MapGet("/script/ad", () => Results.Text(Creative.Replace("https://example.com/hexrush", "javascript:alert(1)"), "application/json"));
            app.MapGet("/colour/ad", () => Results.Text(Creative.Replace("#1E6FD9", "blue"), "application/json"));
            // The image address is built from the host of the incoming request, so the route need
            // not know the server's port in advance.
            app.MapGet("/picture/ad", (HttpContext c) => Results.Text(Creative.Replace("\"image\":\"\"", "\"image\":\"http://" + c.Request.Host + "/picture/image.png\""), "application/json"));
            app.MapGet("/picture/image.png", () => Results.Bytes(Png(40, 20), "image/png"));
            app.MapGet("/wide/ad", (HttpContext c) => Results.Text(Creative.Replace("\"image\":\"\"", "\"image\":\"http://" + c.Request.Host + "/wide/image.png\""), "application/json"));
            app.MapGet("/wide/image.png", () => Results.Bytes(Png(320, 50), "image/png"));
            app.MapGet("/badpicture/ad", (HttpContext c) => Results.Text(Creative.Replace("\"image\":\"\"", "\"image\":\"http://" + c.Request.Host + "/badpicture/image.png\""), "application/json"));
            // Answers with success and plain text, so the download works and only the decoding
            // fails.
            app.MapGet("/badpicture/image.png", () => Results.Text("not a picture"));
        });
        // This name comes back as "app=app-7" in the address of a request.
        AdsSdk.Current.Initialize("app-7");
    }

    public void Dispose()
    {
        network.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Encodes a plain red picture of the given size. The tests look only at its width, height and
    /// proportions.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var pixels = new PixelBuffer(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) pixels.Set(x, y, new Color(1, 0, 0, 1));
        using var s = new MemoryStream();
        PngWriter.Write(s, pixels);
        return s.ToArray();
    }

    /// <summary>
    /// Records what an ad reports: flags for waiting on a load, and the event names in the order
    /// they came, so a test can compare the whole sequence at once.
    /// </summary>
    private sealed class Outcome
    {
        public string? failed;
        public bool loaded;
        public readonly List<string> events = new();

        public void Watch(IAdEvents ad)
        {
            ad.OnAdLoaded += (_, _) => { loaded = true; events.Add("loaded"); };
            ad.OnAdFailedToLoad += (_, e) => { failed = e.Message; events.Add("failed"); };
            ad.OnAdOpening += (_, _) => events.Add("opening");
            ad.OnAdClosed += (_, _) => events.Add("closed");
            ad.OnAdLeavingApplication += (_, _) => events.Add("leaving");
        }

        /// <summary>
        /// Stays true once a load has ended. An Outcome used for a second load needs its flag
        /// cleared first, or the wait returns at once.
        /// </summary>
        public bool Done => loaded || failed != null;
    }

    private Outcome LoadInterstitial(string networkPath, out IInterstitialAd ad, AdRequest? request = null)
    {
        AdsSdk.networkAddress = networkPath.Contains("://", StringComparison.Ordinal) ? networkPath : network.Url(networkPath);
        ad = AdsSdk.Current.CreateInterstitial("unit/1");
        var outcome = new Outcome();
        ad.LoadAd(request ?? new AdRequest.Builder().Build());
        // Attaching the handlers after LoadAd misses nothing, because the result is reported
        // during a later step and not inside the call.
        outcome.Watch(ad);
        NetPump.StepUntil(host, () => outcome.Done, 10);
        return outcome;
    }

    /// <summary>Loads a bottom banner and draws the frame after it arrived; a null path keeps the network set.</summary>
    private Outcome LoadBanner(string? networkPath, out IBannerView banner)
    {
        if (networkPath != null) AdsSdk.networkAddress = network.Url(networkPath);
        banner = AdsSdk.Current.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        var outcome = new Outcome();
        outcome.Watch(banner);
        banner.LoadAd(new AdRequest.Builder().Build());
        NetPump.StepUntil(host, () => outcome.Done);
        host.Step();
        return outcome;
    }

    /// <summary>
    /// Each row breaks the load at a different point, and the reason has to name that point. Only
    /// the start of the message is compared, as details may follow it.
    /// </summary>
    [Theory]
    [InlineData("nofill/", "no fill")]
    [InlineData("error/", "HTTP 500")]
    [InlineData("garbage/", "malformed creative: not JSON")]
    [InlineData("noclick/", "malformed creative: click is missing or not a string")]
    [InlineData("script/", "malformed creative: click is not an http or https address")]
    [InlineData("colour/", "malformed creative: background is not a colour #RRGGBB")]
    [InlineData("ftp://127.0.0.1/", "not an http or https address")]
    public void A_load_that_gets_no_creative_fails_with_the_reason(string path, string reason)
    {
        var outcome = LoadInterstitial(path, out var ad);
        Assert.False(outcome.loaded);
        Assert.StartsWith(reason, outcome.failed);
        Assert.False(ad.IsLoaded());
        // Showing an ad that never loaded must draw nothing and must not throw.
        ad.Show();
        host.Step();
        Assert.DoesNotContain("Hex Rush", host.VisibleTexts());
    }

    [Fact]
    public void A_network_that_never_answers_times_out()
    {
        using var silent = new RawTcpServer(reply: null);
        // The limit is repeated in the message, so 0.5 here gives "timeout after 0.5 s" below.
        AdsSdk.timeoutSeconds = 0.5f;
        var outcome = LoadInterstitial(silent.Url(""), out _);
        Assert.Equal("timeout after 0.5 s", outcome.failed);
    }

    [Fact]
    public void Without_a_network_every_load_fails_on_the_next_frame()
    {
        AdsSdk.networkAddress = "";
        var banner = AdsSdk.Current.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        var outcome = new Outcome();
        outcome.Watch(banner);
        var video = AdsSdk.Current.RewardBasedVideo;
        var videoOutcome = new Outcome();
        videoOutcome.Watch(video);
        banner.LoadAd(new AdRequest.Builder().Build());
        video.LoadAd(new AdRequest.Builder().Build(), "r");
        // LoadAd must not report the failure itself: a caller may attach its handlers after the
        // call and still hear of it in the next frame.
        Assert.Null(outcome.failed);
        host.Step();
        Assert.Equal("no network configured", outcome.failed);
        Assert.Equal("no network configured", videoOutcome.failed);
        // A missing network is reported through the failure events alone and is not logged as an
        // error.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_request_carries_the_unit_the_application_and_its_extras()
    {
        LoadInterstitial("ok/", out _, new AdRequest.Builder().AddExtra("npa", "1").AddExtra("a b", "c&d").Build());
        // Extras follow the fixed fields in the order they were added, and names and values are
        // escaped: the slash becomes %2F, the space %20 and the ampersand %26. Unescaped, "c&d"
        // would split into two parameters.
        Assert.Equal(["/ok/ad?format=interstitial&unit=unit%2F1&app=app-7&npa=1&a%20b=c%26d"], network.RequestsSeen());
    }

    [Fact]
    public void A_banner_is_a_strip_at_the_bottom_until_it_is_destroyed_and_a_click_opens_its_address()
    {
        var outcome = LoadBanner("ok/", out var banner);

        var strip = host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "AdBanner");
        // 50 density-independent pixels of a 540-pixel-wide window (1.5 pixels each), the whole width, at the bottom.
        Assert.Equal(new RectF(0, 960 - 75, 540, 75), strip.Dest);
        Assert.Equal(Color.Hex("#1E6FD9"), strip.Color);
        Assert.Contains("Hex Rush", host.VisibleTexts());

        // The strip runs from y = 885 to 960, so 930 lies inside it.
        host.Click(new System.Numerics.Vector2(270, 960 - 30));
        Assert.Equal(["https://example.com/hexrush"], UrlOpener.opened);
        // A click reports opening and then leaving; no closed event follows, since the banner
        // stays on screen.
        Assert.Equal(["loaded", "opening", "leaving"], outcome.events);

        banner.Destroy();
        host.Step();
        Assert.DoesNotContain(host.LastFrame, c => c.Owner?.name == "AdBanner");
    }

    /// <summary>
    /// Stands in the scene as game code that listens for the back key, so a test can tell whether a
    /// press got past the ad.
    /// </summary>
    private sealed class BackKeyReader : Behaviour
    {
        public int presses;

        protected internal override void Update()
        {
            if (Input.backKeyDown) presses++;
        }
    }

    [Fact]
    public void A_banner_that_arrives_while_an_interstitial_shows_stays_beneath_it()
    {
        var inter = LoadInterstitial("ok/", out var ad);
        ad.Show();
        // Null keeps the "ok/" address that LoadInterstitial has just set.
        var strip = LoadBanner(null, out var banner);

        var frame = host.LastFrame.ToList();
        Assert.True(frame.FindIndex(c => c.Owner?.name == "AdBanner") < frame.FindIndex(c => c.Owner?.name == "AdInterstitial"),
            "the banner is drawn over the interstitial");
        // A press on the banner's strip reaches the interstitial.
        host.Click(new System.Numerics.Vector2(270, 960 - 30));
        // The banner has heard of nothing but its load, while the interstitial got the click
        // although the banner arrived later.
        Assert.Equal(["loaded"], strip.events);
        Assert.Equal(["loaded", "opening", "leaving"], inter.events);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_and_closes_with_its_button_or_the_back_key_alone()
    {
        var reader = new GameObject("Scene").AddComponent<BackKeyReader>();
        var outcome = LoadInterstitial("ok/", out var ad);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // Showing uses the ad up, so another one has to be loaded before the next Show.
        Assert.False(ad.IsLoaded());
        host.Step();
        var cover = host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "AdInterstitial");
        Assert.Equal(new RectF(0, 0, 540, 960), cover.Dest);

        host.PressKey(Key.Escape);
        Assert.Equal(["loaded", "opening", "closed"], outcome.events);
        Assert.DoesNotContain(host.LastFrame, c => c.Owner?.name == "AdInterstitial");
        // One more frame, because a key that closed the ad must not reach the scene a frame late
        // either.
        host.Step();
        Assert.Equal(0, reader.presses);
        // With the ad gone the back key belongs to the scene again.
        host.PressKey(Key.Escape);
        Assert.Equal(1, reader.presses);

        // A second ad with its own Outcome, since the first is spent; this one is closed by its
        // button.
        var second = LoadInterstitial("ok/", out var again);
        again.Show();
        host.Step();
        var close = GameObject.Find("AdInterstitial")!.transform.Find("Close")!;
        host.Click(host.ScreenPointOf(close));
        Assert.Equal(["loaded", "opening", "closed"], second.events);
        // The close button lies on the clickable cover, so this checks that pressing it does not
        // count as a click on the ad.
        Assert.Empty(UrlOpener.opened);
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_once_the_countdown_ends_even_if_it_is_never_closed()
    {
        AdsSdk.networkAddress = network.Url("ok/");
        AdsSdk.rewardSeconds = 2;
        var video = AdsSdk.Current.RewardBasedVideo;
        // The video is one shared object, so handlers attached once keep hearing about later loads
        // and must not be attached again.
        Assert.Same(video, AdsSdk.Current.RewardBasedVideo);
        var outcome = new Outcome();
        outcome.Watch(video);
        var rewards = 0;
        // Adds up the amounts instead of setting a flag, so a second grant would show as a total
        // above 1.
        video.OnAdRewarded += (_, r) => rewards += (int)r.Amount;

        // Closed before the countdown ends: no reward.
        video.LoadAd(new AdRequest.Builder().Build(), "r");
        NetPump.StepUntil(host, () => outcome.Done);
        video.Show();
        // After 1.2 of the 2 seconds 0.8 remain, which the label rounds up to 1.
        host.Run(1.2f);
        Assert.Contains("Reward in 1 s", host.VisibleTexts());
        host.PressKey(Key.Escape);
        Assert.Equal(0, rewards);

        // Past the countdown the reward is granted while the video still shows (a player may quit now), and
        // closing it afterwards grants nothing more.
        outcome.loaded = false;
        video.LoadAd(new AdRequest.Builder().Build(), "r");
        NetPump.StepUntil(host, () => outcome.loaded);
        video.Show();
        host.Run(2.2f);
        Assert.Contains("Reward earned", host.VisibleTexts());
        Assert.Equal(1, rewards);
        // Keeps the video open for another second, so a reward repeated on later frames would show
        // in the total.
        host.Run(1f);
        host.PressKey(Key.Escape);
        Assert.Equal(1, rewards);
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void A_banner_picture_keeps_its_proportions()
    {
        var outcome = LoadBanner("wide/", out var banner);

        var picture = host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "Picture");
        Assert.Equal((320, 50), (picture.Sprite!.width, picture.Sprite.height));
        // 320 / 50 = 6.4, compared to two decimal places, since the drawn size is scaled.
        Assert.Equal(6.4f, picture.Dest.Width / picture.Dest.Height, 2);
        // Inside the strip, and no wider than half of it.
        var strip = host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "AdBanner").Dest;
        Assert.True(picture.Dest.Height <= strip.Height && picture.Dest.Y >= strip.Y, picture.Dest + " in " + strip);
        // Half of the 540-pixel strip is 270, which at 6.4 to 1 gives a height of about 42 of the
        // strip's 75 pixels. The extra 0.5 allows for rounding.
        Assert.True(picture.Dest.Width <= strip.Width / 2 + 0.5f, picture.Dest + " in " + strip);
        banner.Destroy();
    }

    [Fact]
    public void A_picture_is_drawn_with_the_ad_and_a_broken_one_leaves_the_ad_without_it()
    {
        LoadInterstitial("picture/", out var ad);
        ad.Show();
        host.Step();
        var picture = host.LastFrame.Single(c => c.Kind == DrawKind.Sprite && c.Owner?.name == "Picture");
        Assert.Equal((40, 20), (picture.Sprite!.width, picture.Sprite.height));
        Assert.Equal(2f, picture.Dest.Width / picture.Dest.Height, 2);
        // Closes the first ad, so that its picture cannot be found in the frame checked for the
        // second.
        host.PressKey(Key.Escape);

        var broken = LoadInterstitial("badpicture/", out var other);
        // A picture that cannot be decoded does not fail the load: the ad still reports loaded and
        // shows its text, and the fault goes to the log.
        Assert.True(broken.loaded);
        other.Show();
        host.Step();
        Assert.Contains("Hex Rush", host.VisibleTexts());
        Assert.DoesNotContain(host.LastFrame, c => c.Owner?.name == "Picture");
        Assert.Contains("ad picture not shown: not a PNG or JPEG picture", log.Errors);
    }
}
