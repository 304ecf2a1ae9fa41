using Tessoria.Engine.Ads.Http;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Ads;

/// <summary>
/// Where the ads SDK is reached. Each host gets its own SDK, which loads creatives over HTTP from
/// <see cref="networkAddress"/> and draws them over every scene; tests may put another in <see cref="Current"/>.
/// </summary>
public static class AdsSdk
{
    private static IAdsSdk? current;
    private static Runtime? currentFor;

    /// <summary>The ad network's address (creatives under "ad?format=..."); empty: every load fails with "no network configured".</summary>
    public static string networkAddress { get; set; } = "";

    /// <summary>Seconds a creative (with its picture) may take to arrive before the load fails.</summary>
    public static float timeoutSeconds { get; set; } = 8f;

    /// <summary>Seconds a rewarded video plays before it has earned its reward.</summary>
    public static float rewardSeconds { get; set; } = 5f;

    static AdsSdk() => ProcessState.Register(Reset);

    internal static void Reset()
    {
        current = null;
        currentFor = null;
        networkAddress = "";
        timeoutSeconds = 8f;
        rewardSeconds = 5f;
    }

    public static IAdsSdk Current
    {
        get
        {
            if (current == null || !ReferenceEquals(currentFor, Runtime.Current))
            {
                current = new HttpAdsSdk();
                currentFor = Runtime.Current;
            }
            return current;
        }
        set
        {
            current = value;
            currentFor = Runtime.Current;
        }
    }
}
