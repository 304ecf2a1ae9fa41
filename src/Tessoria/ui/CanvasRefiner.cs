/*
 * Resizes this object's transform on start, on each scene load while enabled, and whenever the
 * camera found at start reports a new screen size; all three end in OnScreenSizeChanged.
 */
using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>Sizes its own rectangle to the design area, or with <see cref="isFullScreen"/> to the whole visible area.</summary>
public sealed class CanvasRefiner : Behaviour
{
    public bool isFullScreen;
    public Transform? tr;

    private UICamera? listening;

    protected override void Awake() => tr = transform;

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        // Kept so that OnDestroy unsubscribes from this same camera, even if UICamera.instance has
        // changed by then.
        listening = UICamera.instance;
        if (listening != null) listening.onScreenSizeChanged += OnScreenSizeChanged;
        OnScreenSizeChanged();
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.onScreenSizeChanged -= OnScreenSizeChanged;
        listening = null;
    }

    private void OnSceneLoaded(Scene scene) => OnScreenSizeChanged();

    public void OnScreenSizeChanged()
    {
        var fit = UICamera.instance;
        // Without a live camera, or before Awake has set tr, the size stays as it was.
        if (!fit.IsAlive() || tr == null) return;
        tr.size = isFullScreen
            ? new Vector2(fit!.virtualWidth, fit.virtualHeight)
            : new Vector2(fit!.width * CCamera.VIRTUAL_PER_HALF_UNIT, fit.height * CCamera.VIRTUAL_PER_HALF_UNIT);
    }
}
