using System.Collections;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Core;

/// <summary>
/// A component with the lifecycle notifications, in the engine's order: Awake (when made, or on first
/// activation for objects made inactive), OnEnable, Start (once, before the first frame), Update,
/// LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableNotified;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            Runtime.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => isEnabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The application was paused (true: its window lost focus or was minimised, or it is about to quit) or
    /// resumed (false). Sent to every active, enabled behaviour of the loaded scenes.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool pause) { }

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is destroyed or its object is deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);
}
