using Tessoria.Game.Progress;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI.Audio;

/// <summary>The sound switch: shows whether effects are on and switches them persistently.</summary>
public sealed class ButtonSoundToggle : TButton
{
    protected override void Start()
    {
        base.Start();
        // With no player the stored switch is read all the same, so the button never lies.
        isOn = Sound.instance is { destroyed: false } sound ? sound.IsEnabled() : CPlayerPrefs.GetBool(Sound.ENABLED_KEY, true);
        UpdateSprite();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        if (Sound.instance is { destroyed: false } sound) sound.SetEnabled(isOn);
        else CPlayerPrefs.SetBool(Sound.ENABLED_KEY, isOn);
    }
}
