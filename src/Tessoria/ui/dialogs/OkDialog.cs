/*
 * Plays the button sound, runs the caller's action, and only then closes itself.
 */
namespace Tessoria;

/// <summary>A message with one button.</summary>
public class OkDialog : Dialog
{
    public Action? onOkClick;

    public virtual void OnOkClick()
    {
        Sound.instance?.PlayButton(Sound.Button.Default);
        onOkClick?.Invoke();
        Close();
    }
}
