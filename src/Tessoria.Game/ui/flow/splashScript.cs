using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;

namespace Tessoria.Game.UI.Flow;

/// <summary>The home screen's side panel: the settings panel toggle, the privacy policy and the rating link.</summary>
public sealed class splashScript : Behaviour
{
    /// <summary>The store id the rating link names ("market://details?id=" of it on a phone).</summary>
    public const string RATE_PACKAGE = "com.brindlow.tessoria";

    public GameObject? panelSettings;

    /// <summary>0 while the settings panel is hidden, 1 while it is shown.</summary>
    public int settingsMostrado;

    public void settingsPressed()
    {
        if (settingsMostrado == 0)
        {
            panelSettings?.SetActive(true);
            settingsMostrado = 1;
        }
        else if (settingsMostrado == 1)
        {
            panelSettings?.SetActive(false);
            settingsMostrado = 0;
        }
    }

    public void policy()
    {
        var url = DeploymentSettings.Current.PrivacyPolicy();
        if (url == null)
        {
            Log.Info("privacy-policy address not set: nothing opened");
            return;
        }
        UrlOpener.Open(url);
    }

    /// <summary>On the desktop a market address has no handler: the same page of the configured store host opens instead.</summary>
    public void rateus()
    {
        CUtils.OpenStore(RATE_PACKAGE);
    }
}
