using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.UI;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// What the game asks of the ad framework. The framework is an assembly the game does not reference: the program
/// that puts the game together hands its side in through <see cref="Current"/>. Where none was handed in, the game
/// plays without ads and these calls do nothing.
/// </summary>
public interface IAdFramework
{
    /// <summary>The framework of this run; null where the game was put together without one.</summary>
    static IAdFramework? Current { get; set; }

    /// <summary>Asks for interstitial placement 0 while the ad manager runs, subject to its spacing.</summary>
    void LoadInterstitial();

    /// <summary>Makes the settings' consent button the framework's: hidden where no consent is asked; a press reopens the consent panel.</summary>
    void ConsentButton(Button button);

    /// <summary>Builds the rewarded-video row of the level selection (the coin counter and the reward button) on the canvas.</summary>
    void RewardedCoins(Transform canvas, Vector2 position, Vector2? anchor);
}
