namespace Tessoria.Engine.Ads;

/// <summary>A banner's size in density-independent pixels (a phone screen is about 360 of them wide).</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>The kinds of ad a network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded }
