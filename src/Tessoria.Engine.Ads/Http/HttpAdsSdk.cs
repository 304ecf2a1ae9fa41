using System.Globalization;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;
using Tessoria.Engine.Platform;

namespace Tessoria.Engine.Ads.Http;

/// <summary>
/// The desktop's ads SDK: creatives come over HTTP from the ad network at <see cref="AdsSdk.networkAddress"/>
/// ("ad?format=banner|interstitial|rewarded&amp;unit=...&amp;app=..." with the request's extras), and shown ads
/// are drawn by <see cref="AdOverlay"/> over every scene. No fill (204), a timeout, an error status or an
/// answer that is not a creative is a failed load whose message says which. Notifications always come on a
/// later frame than the call that caused them, on the main thread.
/// </summary>
internal sealed class HttpAdsSdk : IAdsSdk
{
    public const string NoNetwork = "no network configured";
    public const string NoFill = "no fill";

    private RewardBasedVideoAd? rewarded;
    private AdOverlay? overlay;

    /// <summary>The application id given to <see cref="Initialize"/>, sent with every request.</summary>
    public string appId { get; private set; } = "";

    public void Initialize(string appId)
    {
        this.appId = appId ?? "";
        Log.Info("ads SDK ready for application " + this.appId);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new InterstitialAd(this, adUnitId ?? "");

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new BannerView(this, adUnitId ?? "", size, position);

    public IRewardBasedVideoAd RewardBasedVideo => rewarded ??= new RewardBasedVideoAd(this);

    internal AdOverlay Overlay
    {
        get
        {
            if (!overlay.IsAlive()) overlay = AdOverlay.Create();
            return overlay!;
        }
    }

    /// <summary>The address of one creative request.</summary>
    internal string Address(string network, AdFormat format, string unit, AdRequest request)
    {
        var sb = new StringBuilder(network.Trim());
        if (sb[^1] != '/') sb.Append('/');
        sb.Append("ad?format=").Append(FormatName(format))
            .Append("&unit=").Append(Uri.EscapeDataString(unit))
            .Append("&app=").Append(Uri.EscapeDataString(appId));
        foreach (var (key, value) in request.extras)
            sb.Append('&').Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value));
        return sb.ToString();
    }

    internal static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    /// <summary>Loads a creative with its picture; <paramref name="done"/> gets the creative, or null and the reason.</summary>
    internal void Load(AdFormat format, string unit, AdRequest request, Action<Creative?, string?> done)
    {
        var network = AdsSdk.networkAddress;
        if (string.IsNullOrWhiteSpace(network))
        {
            Overlay.Later(() => done(null, NoNetwork));
            return;
        }
        var web = WebRequest.Get(Address(network, format, unit, request), AdsSdk.timeoutSeconds);
        var synchronous = true;
        web.OnComplete(r =>
        {
            // An address refused at once completes inside Get: the answer still comes on a later frame.
            if (synchronous) Overlay.Later(() => Received(r, format, done));
            else Received(r, format, done);
        });
        synchronous = false;
    }

    private void Received(WebRequest r, AdFormat format, Action<Creative?, string?> done)
    {
        if (r.error != null)
        {
            done(null, r.error);
            return;
        }
        if (r.responseCode == 204)
        {
            done(null, NoFill);
            return;
        }
        if (r.responseCode != 200)
        {
            done(null, "unexpected HTTP status " + r.responseCode.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var creative = Creative.Parse(r.text, out var problem);
        if (creative == null)
        {
            done(null, "malformed creative: " + problem);
            return;
        }
        if (creative.image.Length == 0)
        {
            done(creative, null);
            return;
        }
        WebRequest.Get(creative.image, AdsSdk.timeoutSeconds).OnComplete(p =>
        {
            // A picture that cannot be had leaves the ad without it: the title, text and click still serve.
            if (p.error != null)
            {
                Log.Error("ad picture not loaded: " + p.error);
                done(creative, null);
                return;
            }
            // Decoding a large picture takes longer than a frame: it runs aside, and the ad is ready after it.
            var runtime = Runtime.Current;
            var bytes = p.data;
            _ = Task.Run(() =>
            {
                var picture = PictureDecoder.Decode(bytes, "ad-" + FormatName(format), out var pictureProblem);
                MainThread.Post(() =>
                {
                    if (!ReferenceEquals(runtime, Runtime.Current)) return;
                    creative.picture = picture;
                    if (pictureProblem != null) Log.Error("ad picture not shown: " + pictureProblem);
                    done(creative, null);
                });
            });
        });
    }
}

/// <summary>The five notifications of an ad, raised so that a failing handler cannot break the SDK.</summary>
internal abstract class AdBase : IAdEvents
{
    protected readonly HttpAdsSdk sdk;

    protected AdBase(HttpAdsSdk sdk) => this.sdk = sdk;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    protected void RaiseLoaded() => Raise(OnAdLoaded, EventArgs.Empty);

    protected void RaiseFailed(string message) => Raise(OnAdFailedToLoad, new AdFailedToLoadEventArgs(message));

    internal void RaiseOpening() => Raise(OnAdOpening, EventArgs.Empty);

    internal void RaiseClosed() => Raise(OnAdClosed, EventArgs.Empty);

    internal void RaiseLeaving() => Raise(OnAdLeavingApplication, EventArgs.Empty);

    protected void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((EventHandler<T>)handler)(this, args); }
            catch (Exception e) { Log.Error("ad notification handler failed", e); }
        }
    }

    /// <summary>The player clicked the ad: its address goes to the system's browser.</summary>
    internal void Clicked(Creative creative, bool opens)
    {
        if (!UrlOpener.Open(creative.click)) return;
        if (opens) RaiseOpening();
        RaiseLeaving();
    }

    /// <summary>The full-screen view was closed by its button or the back key.</summary>
    internal virtual void Closed() => RaiseClosed();
}

internal sealed class InterstitialAd(HttpAdsSdk sdk, string unit) : AdBase(sdk), IInterstitialAd
{
    private Creative? creative;
    private int generation;
    private bool shown;
    private bool destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        var mine = ++generation;
        creative = null;
        shown = false;
        sdk.Load(AdFormat.Interstitial, unit, request, (c, error) =>
        {
            if (destroyed || mine != generation) return;
            creative = c;
            if (c == null) RaiseFailed(error ?? "failed");
            else RaiseLoaded();
        });
    }

    public bool IsLoaded() => !destroyed && !shown && creative != null;

    public void Show()
    {
        if (!IsLoaded()) return;
        shown = true;
        sdk.Overlay.ShowFullScreen(this, creative!, false);
        RaiseOpening();
    }

    public void Destroy()
    {
        destroyed = true;
        sdk.Overlay.Remove(this);
    }
}

internal sealed class BannerView(HttpAdsSdk sdk, string unit, AdSize size, AdPosition position) : AdBase(sdk), IBannerView
{
    private int generation;
    private bool destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        var mine = ++generation;
        sdk.Load(AdFormat.Banner, unit, request, (c, error) =>
        {
            if (destroyed || mine != generation) return;
            if (c == null)
            {
                RaiseFailed(error ?? "failed");
                return;
            }
            sdk.Overlay.ShowBanner(this, c, size, position);
            RaiseLoaded();
        });
    }

    public void Destroy()
    {
        destroyed = true;
        sdk.Overlay.Remove(this);
    }
}

internal sealed class RewardBasedVideoAd(HttpAdsSdk sdk) : AdBase(sdk), IRewardBasedVideoAd
{
    private Creative? creative;
    private int generation;
    private bool earned;

    public event EventHandler<RewardEventArgs>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        var mine = ++generation;
        creative = null;
        sdk.Load(AdFormat.Rewarded, adUnitId ?? "", request, (c, error) =>
        {
            if (mine != generation) return;
            creative = c;
            if (c == null) RaiseFailed(error ?? "failed");
            else RaiseLoaded();
        });
    }

    public bool IsLoaded() => creative != null;

    public void Show()
    {
        if (creative == null) return;
        var c = creative;
        creative = null;
        earned = false;
        sdk.Overlay.ShowFullScreen(this, c, true);
        RaiseOpening();
    }

    /// <summary>
    /// The countdown ran out: the reward is granted now, once per video, so a player who quits before closing
    /// the ad keeps it.
    /// </summary>
    internal void Earned()
    {
        if (earned) return;
        earned = true;
        Raise(OnAdRewarded, new RewardEventArgs("coins", 1));
    }

    internal override void Closed()
    {
        earned = false;
        RaiseClosed();
    }
}
