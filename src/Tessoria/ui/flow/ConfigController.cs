using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Flow;

/// <summary>Publishes the game configuration it carries.</summary>
public sealed class ConfigController : Behaviour
{
    public static ConfigController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<ConfigController?> instanceSlot = new();

    public GameConfig config = GameConfig.Default();

    /// <summary>The configuration of the live controller, or the defaults when there is none.</summary>
    public static GameConfig Config => instance.IsAlive() ? instance!.config : GameConfig.Default();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
