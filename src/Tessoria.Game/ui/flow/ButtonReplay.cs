using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Game.UI.Flow;

/// <summary>Restarts the level from its stored placement, after asking when so set up.</summary>
public sealed class ButtonReplay : MyButton
{
    public const string CONFIRM_MESSAGE = "Do you want to replay the game ?";

    public bool showConfirmDialog;
    public bool useScreenFader;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        if (!showConfirmDialog)
        {
            CUtils.ReloadScene(useScreenFader);
            return;
        }
        DialogController.instance?.ShowYesNoDialog(null, CONFIRM_MESSAGE, () => CUtils.ReloadScene(useScreenFader), null, DialogShow.STACK);
    }
}
