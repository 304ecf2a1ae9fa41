namespace Tessoria;

/// <summary>Opens the pause dialog over the game.</summary>
public sealed class ButtonPause : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
    }
}
