using Tessoria.Engine;

namespace Tessoria;

/// <summary>A dialog over a level whose replay button closes it and sends every placed piece back to the tray.</summary>
public abstract class ReplayDialog : Dialog
{
    public void OnReplayClick()
    {
        Close();
        Sound.instance?.PlayButton(Sound.Button.Default);
        MainController.instance?.Replay();
    }
}
