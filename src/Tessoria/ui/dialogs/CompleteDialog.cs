using Tessoria.Engine;

namespace Tessoria;

/// <summary>Shown when a level is finished: play it again, or go on to the next.</summary>
public sealed class CompleteDialog : ReplayDialog
{
    public void OnNextClick()
    {
        Close();
        Sound.instance?.PlayButton(Sound.Button.Default);
        MainController.LoadNextLevel();
    }
}
