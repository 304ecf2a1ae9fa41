using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// Base of the game's buttons: when it starts it hooks <see cref="OnButtonClick"/> to the button control on its
/// own object. The base click plays the default button sound; subclasses call it first, so every press clicks.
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
        if (Sound.instance is { destroyed: false } sound) sound.PlayButton(Sound.Button.Default);
    }
}
