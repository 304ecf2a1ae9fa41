using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Flow;

/// <summary>The ad framework's demonstration controls: two sample scenes and the shop.</summary>
public sealed class SceneControllerScript : Behaviour
{
    public void primeraEscena() => SceneManager.LoadScene("Sample");

    public void segundaEscena() => SceneManager.LoadScene("Sample1");

    /// <summary>Asks for interstitial placement 0, subject to the spacing.</summary>
    public void showInter()
    {
        IAdFramework.Current?.LoadInterstitial();
    }

    public void NOAdsButton() => SceneManager.LoadScene(HomeController.SHOP_SCENE);
}
