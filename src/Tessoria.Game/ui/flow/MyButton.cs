using Tessoria.Engine.Core;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// Base of the game's buttons: when it starts it hooks <see cref="OnButtonClick"/> to the button control on its
/// own object. The click sound comes from the button control itself (every button clicks, see
/// <see cref="Sound"/>), so the base click does nothing more; subclasses still call it first.
/// </summary>
public class MyButton : Behaviour
{
    /// <summary>The control whose clicks this button handles; null when the object has none.</summary>
    protected Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error(GetType().Name + " on " + name + " has no Button to take clicks from");
            return;
        }
        button.onClick.AddListener(OnButtonClick);
    }

    public virtual void OnButtonClick()
    {
    }

    /// <summary>Presses the button as a click would (a hotkey): with the click sound, when the control takes input.</summary>
    protected void PressAsClick()
    {
        if (button is { destroyed: false }) button.Press();
        else OnButtonClick();
    }
}
