using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>Shown when a level is finished: play it again, or go on to the next.</summary>
public sealed class CompleteDialog : ReplayDialog
{
    /// <summary>What plays as the dialog comes in (the celebration): set where the dialog is built.</summary>
    public Action? entrance;

    /// <summary>What next does: set where the dialog is built, by the game scene that owns the level.</summary>
    public Action? next;

    protected override void Start()
    {
        base.Start();
        entrance?.Invoke();
        // A finished level is where an interstitial fits best; the spacing decides whether one shows.
        IAdFramework.Current?.LoadInterstitial();
    }

    public void OnNextClick()
    {
        Close();
        next?.Invoke();
    }
}
