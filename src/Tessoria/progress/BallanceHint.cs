using Tessoria.Engine.Core;

namespace Tessoria.Game.Progress;

/// <summary>
/// Sits on the entry that sells hints and hides it when purchases are switched off for the build.
/// </summary>
public sealed class BallanceHint : Behaviour
{
    /// <summary>Whether the build sells anything; the shop's setting, on unless a build turns it off.</summary>
    public static bool purchasesEnabled { get => purchasesEnabledSlot.Value; set => purchasesEnabledSlot.Value = value; }
    private static readonly HostSlot<bool> purchasesEnabledSlot = new(() => true);

    protected override void Start()
    {
        if (!purchasesEnabled) gameObject.SetActive(false);
    }
}
