using Tessoria.Engine.Core;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.UI.Flow;

/// <summary>The home scene's controller and its button handlers.</summary>
public sealed class HomeController : BaseController
{
    public const string SHOP_SCENE = "Shop";

    /// <summary>A home-screen button with nothing to do but click; the index is not used.</summary>
    public void OnClick(int index) => Sound.instance?.PlayButton(Sound.Button.Default);

    public void NOAdsButton()
    {
        SceneManager.LoadScene(SHOP_SCENE);
    }
}
