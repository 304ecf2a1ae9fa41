using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.UI;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// What the game asks of the ad framework. The framework is an assembly the game does not reference: the program
/// that puts the game together (TessoriaGame) hands its side in through <see cref="Current"/>. Where none was handed
/// in, the game plays without ads and these calls do nothing.
/// </summary>
public interface IAdFramework
{
    private static readonly HostSlot<IAdFramework?> current = new();

    /// <summary>The running host's framework; null where the game was put together without one.</summary>
    static IAdFramework? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>Asks for interstitial placement 0 while the ad manager runs, subject to its spacing.</summary>
    void LoadInterstitial();

    /// <summary>Makes the settings' consent button the framework's: hidden where no consent is asked; a press reopens the consent panel.</summary>
    void WireConsentButton(Button button);

    /// <summary>Builds the rewarded-video row of the level selection (the coin counter and the reward button) on the canvas.</summary>
    void BuildRewardedCoins(Transform canvas, Vector2 position, Vector2? anchor);
}
