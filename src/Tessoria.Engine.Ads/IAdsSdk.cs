namespace Tessoria.Engine.Ads;

/// <summary>
/// The ads SDK as the game's network adapter sees it: initialise with an application id, make interstitials
/// and banner views for ad units, and use the one shared rewarded-video object. Loads complete later, on
/// the main thread, through the ads' notifications; no call blocks a frame.
/// </summary>
public interface IAdsSdk
{
    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>The SDK's single rewarded-video object, the same every time it is asked for.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>Why a load failed: "no fill", "no network configured", a timeout, an HTTP status or a malformed answer.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video grants.</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The five notifications every ad gives, on the main thread.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The player clicked the ad and its address was handed to the system's browser.</summary>
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

/// <summary>A full-screen ad for one ad unit, loaded once and shown once.</summary>
public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded ad over everything; does nothing when none is loaded.</summary>
    void Show();

    void Destroy();
}

/// <summary>A banner for one ad unit; it shows itself when loaded and stays until destroyed.</summary>
public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);

    void Destroy();
}

/// <summary>The shared rewarded video: loaded for an ad unit, shown full screen, granting its reward when watched.</summary>
public interface IRewardBasedVideoAd : IAdEvents
{
    event EventHandler<RewardEventArgs>? OnAdRewarded;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}
