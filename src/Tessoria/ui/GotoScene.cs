using Tessoria.Engine;

namespace Tessoria;

/// <summary>A hotkey (usually the back key) that loads another scene when no dialog is showing.</summary>
public sealed class GotoScene : Behaviour
{
    public int sceneIndex;
    public bool useScreenFader;
    public bool useKeyCode;
    public Key keyCode = Key.Escape;

    protected override void Update()
    {
        if (!useKeyCode || !Input.GetKeyDown(keyCode) || DialogController.instance?.IsDialogShowing() == true) return;
        LoadScene();
    }

    public void LoadScene() => CUtils.LoadScene(sceneIndex, useScreenFader);
}
