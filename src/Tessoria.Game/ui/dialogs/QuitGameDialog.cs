using Tessoria.Engine.Platform;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>"Quit the game?": yes quits the application, no only closes.</summary>
public sealed class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = Application.Quit;
    }
}
