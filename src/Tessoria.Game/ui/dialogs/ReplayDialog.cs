namespace Tessoria.Game.UI.Dialogs;

/// <summary>A dialog over a level whose replay button closes it and sends every placed piece back to the tray.</summary>
public abstract class ReplayDialog : Dialog
{
    /// <summary>What replay does: set where the dialog is built, by the game scene that owns the level.</summary>
    public Action? replay;

    public void OnReplayClick()
    {
        Close();
        replay?.Invoke();
    }
}
