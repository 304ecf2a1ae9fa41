using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>The scene's fitting camera for the user interface; the covers, sizers and margin placers read it.</summary>
public sealed class UICamera : CCamera
{
    private static readonly HostSlot<UICamera?> current = new();

    /// <summary>The fitting camera made last in the running host; null when none lives.</summary>
    public static UICamera? instance
    {
        get => current.Value.IsAlive() ? current.Value : null;
        private set => current.Value = value;
    }

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (current.Value == this) instance = null;
    }
}
