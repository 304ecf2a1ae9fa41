using Tessoria.Engine;

namespace Tessoria;

/// <summary>Shown when a level is finished: play it again, or go on to the next.</summary>
public sealed class CompleteDialog : ReplayDialog
{
    /// <summary>The badge the celebration's stars leave from as the dialog comes in.</summary>
    public Transform? badge;

    protected override void Start()
    {
        base.Start();
        if (badge != null) CompletionSparkles.OverDialog(badge);
        // A finished level is where an interstitial fits best; the spacing decides whether one shows.
        if (PubliController.publiController.IsAlive()) PubliController.cargarInter(0);
    }

    public void OnNextClick()
    {
        Close();
        Sound.instance?.PlayButton(Sound.Button.Default);
        MainController.LoadNextLevel();
    }
}
