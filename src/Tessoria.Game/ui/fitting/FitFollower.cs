using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// A component that keeps in step with the scene's fitting camera: it refits when it starts and after every
/// refit of <see cref="UICamera.instance"/>, and, unless a subclass says otherwise, after every scene load while
/// it is enabled. Without a fitting camera the refit has nothing to follow and changes nothing.
/// Designed for inheritance: the covers and the canvas sizers build on it.
/// </summary>
public abstract class FitFollower : Behaviour
{
    private UICamera? listening;

    /// <summary>Whether a scene load refits too, for parts that outlive the scene they were fitted in.</summary>
    protected virtual bool refitsAfterSceneLoad => true;

    /// <summary>Applies the fitting camera's current values.</summary>
    protected abstract void Refit();

    protected override void OnEnable()
    {
        if (refitsAfterSceneLoad) SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (refitsAfterSceneLoad) SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    protected override void Start()
    {
        listening = UICamera.instance;
        if (listening != null) listening.onScreenSizeChanged += Refit;
        Refit();
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.onScreenSizeChanged -= Refit;
        listening = null;
    }

    private void OnSceneLoaded(Scene scene) => Refit();
}
