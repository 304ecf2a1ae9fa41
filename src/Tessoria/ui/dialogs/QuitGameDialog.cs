using Tessoria.Engine;

namespace Tessoria;

/// <summary>"Quit the game?": yes quits the application, no only closes.</summary>
public sealed class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = Application.Quit;
    }
}
