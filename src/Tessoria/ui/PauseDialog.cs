/*
 * Replaying closes the dialog first, then clicks and hands over to MainController.
 */
namespace Tessoria;

/// <summary>The game's pause menu.</summary>
public sealed class PauseDialog : Dialog
{
    public void OnReplayClick()
    {
        Close();
        Sound.instance?.PlayButton(Sound.Button.Default);
        MainController.instance?.Replay();
    }
}
