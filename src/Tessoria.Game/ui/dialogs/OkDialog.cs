namespace Tessoria.Game.UI.Dialogs;

/// <summary>A message with one button.</summary>
public class OkDialog : Dialog
{
    public Action? onOkClick;

    public virtual void OnOkClick()
    {
        onOkClick?.Invoke();
        Close();
    }
}
