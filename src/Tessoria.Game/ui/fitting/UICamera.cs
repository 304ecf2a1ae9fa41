using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>The scene's fitting camera for the user interface; the covers, sizers and margin placers read it.</summary>
public sealed class UICamera : CCamera
{
    private static UICamera? current;
    private static Runtime? currentRuntime;

    /// <summary>The fitting camera made last in the running engine; null when none lives.</summary>
    public static UICamera? instance
    {
        // A camera of an engine that has since been replaced (a finished headless run) is not this run's.
        get => current.IsAlive() && ReferenceEquals(currentRuntime, Runtime.Current) ? current : null;
        private set
        {
            current = value;
            currentRuntime = value == null ? null : Runtime.Current;
        }
    }

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (current == this) instance = null;
    }
}
