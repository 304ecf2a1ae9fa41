using Tessoria.Engine.Events;

namespace Tessoria.Game.UI.Flow;

/// <summary>A button (and optionally a hotkey, usually the back key) that loads another scene.</summary>
public sealed class ButtonGotoScene : MyButton
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Escape;

    protected override void Update()
    {
        if (GotoScene.HotkeyDown(useKeyCode, keyCode)) PressAsClick();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.LoadScene(sceneIndex, useScreenFader);
    }
}
