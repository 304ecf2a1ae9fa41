using Tessoria.Engine.Ads.Http;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Ads;

/// <summary>
/// Where the ads SDK is reached. Each host gets its own SDK, which loads creatives over HTTP from
/// <see cref="networkAddress"/> and draws them over every scene; tests may put another in <see cref="Current"/>.
/// </summary>
public static class AdsSdk
{
    private static readonly HostSlot<IAdsSdk> currentSlot = new(() => new HttpAdsSdk());

    /// <summary>The ad network's address (creatives under "ad?format=..."); empty: every load fails with "no network configured".</summary>
    public static string networkAddress { get => networkAddressSlot.Value; set => networkAddressSlot.Value = value; }
    private static readonly HostSlot<string> networkAddressSlot = new(() => "");

    /// <summary>Seconds a creative (with its picture) may take to arrive before the load fails.</summary>
    public static float timeoutSeconds { get => timeoutSecondsSlot.Value; set => timeoutSecondsSlot.Value = value; }
    private static readonly HostSlot<float> timeoutSecondsSlot = new(() => 8f);

    /// <summary>Seconds a rewarded video plays before it has earned its reward.</summary>
    public static float rewardSeconds { get => rewardSecondsSlot.Value; set => rewardSecondsSlot.Value = value; }
    private static readonly HostSlot<float> rewardSecondsSlot = new(() => 5f);

    public static IAdsSdk Current
    {
        get => currentSlot.Value;
        set => currentSlot.Value = value;
    }
}
