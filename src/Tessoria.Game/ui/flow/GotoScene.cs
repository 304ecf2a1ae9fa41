using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Game.UI.Flow;

/// <summary>A hotkey (usually the back key) that loads another scene when no dialog is showing.</summary>
public sealed class GotoScene : Behaviour
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Escape;

    protected override void Update()
    {
        if (HotkeyDown(useKeyCode, keyCode)) LoadScene();
    }

    /// <summary>Whether a scene's hotkey fires this frame; while a dialog shows, the key is the dialog's to close it.</summary>
    public static bool HotkeyDown(bool useKeyCode, Key keyCode) =>
        useKeyCode && Input.GetKeyDown(keyCode) && DialogController.instance?.IsDialogShowing() != true;

    public void LoadScene() => CUtils.LoadScene(sceneIndex, useScreenFader);
}
