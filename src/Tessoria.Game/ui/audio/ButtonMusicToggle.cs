using Tessoria.Game.Progress;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI.Audio;

/// <summary>The music switch: switching off stops the track at once, switching on starts the current track again.</summary>
public sealed class ButtonMusicToggle : TButton
{
    protected override void Start()
    {
        base.Start();
        // With no player the stored switch is read all the same, so the button never lies.
        isOn = Music.instance is { destroyed: false } music ? music.IsEnabled() : CPlayerPrefs.GetBool(Music.ENABLED_KEY, true);
        UpdateSprite();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        if (Music.instance is { destroyed: false } music) music.SetEnabled(isOn, updateMusic: true);
        else CPlayerPrefs.SetBool(Music.ENABLED_KEY, isOn);
    }
}
