namespace Tessoria.Game.UI.Dialogs;

/// <summary>A question with yes and no; each answer runs its callback (if any), clicks and closes.</summary>
public class YesNoDialog : Dialog
{
    public Action? onYesClick;
    public Action? onNoClick;

    public virtual void OnYesClick()
    {
        onYesClick?.Invoke();
        Close();
    }

    public virtual void OnNoClick()
    {
        onNoClick?.Invoke();
        Close();
    }
}
