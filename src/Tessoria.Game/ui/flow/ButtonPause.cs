using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Game.UI.Flow;

/// <summary>Opens the pause dialog over the game.</summary>
public sealed class ButtonPause : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
    }
}
