using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// Sits on a canvas that lives across scene loads: after every load it draws the canvas with the new
/// scene's main camera and starts the settings fetch.
/// </summary>
public sealed class DDOLCameraUI : Behaviour
{
    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = Camera.main;
        GTil.Init(this);
    }
}
