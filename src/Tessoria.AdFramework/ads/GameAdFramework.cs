using System.Numerics;
using Tessoria.AdFramework.Consent;
using Tessoria.Engine.Core;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Flow;

namespace Tessoria.AdFramework.Ads;

/// <summary>The ad framework as the game sees it: the ad manager's interstitial, the consent button and the rewarded coins.</summary>
public sealed class GameAdFramework : IAdFramework
{
    public void LoadInterstitial()
    {
        if (PubliController.publiController.IsAlive()) PubliController.cargarInter(0);
    }

    public void WireConsentButton(Button button) => button.onClick.AddListener(button.gameObject.AddComponent<GDPRButton>().abrir);

    public void BuildRewardedCoins(Transform canvas, Vector2 position, Vector2? anchor) => RewardedCoins.Build(canvas, position, anchor);
}
