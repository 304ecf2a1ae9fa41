using Tessoria.Engine;

namespace Tessoria;

/// <summary>The ad framework's demonstration controls: two sample scenes and the shop.</summary>
public sealed class SceneControllerScript : Behaviour
{
    public void primeraEscena() => SceneManager.LoadScene("Sample");

    public void segundaEscena() => SceneManager.LoadScene("Sample1");

    /// <summary>The interstitial request belongs to ad scheduling, which this build does not carry.</summary>
    public void showInter() => Log.Info("no ad scheduling in this build: interstitial not requested");

    public void NOAdsButton() => SceneManager.LoadScene(HomeController.SHOP_SCENE);
}
