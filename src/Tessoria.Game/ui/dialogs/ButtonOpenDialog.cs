using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>Opens the dialog it is set up for.</summary>
public sealed class ButtonOpenDialog : MyButton
{
    public DialogType dialogType;
    public DialogShow dialogShow;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        DialogController.instance?.ShowDialog(dialogType, dialogShow);
    }
}
