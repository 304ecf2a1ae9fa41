using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// Marks a strip along the window's bottom (or top) edge that an overlay holds while this component is
/// active and enabled, such as a banner ad drawn over every screen. Screens fit what the player must reach
/// into the rest of the window; <see cref="Bottom"/> and <see cref="Top"/> tell them how much is held.
/// </summary>
public sealed class ScreenEdgeStrip : Behaviour
{
    private static List<ScreenEdgeStrip> held => heldSlot.Value;
    private static readonly HostSlot<List<ScreenEdgeStrip>> heldSlot = new(() => new());

    /// <summary>The strip's height in window pixels.</summary>
    public float height;

    /// <summary>Along the top edge instead of the bottom.</summary>
    public bool top;

    /// <summary>The pixels along the bottom edge held now: the tallest bottom strip (strips there overlap).</summary>
    public static float Bottom => Held(false);

    /// <summary>The pixels along the top edge held now.</summary>
    public static float Top => Held(true);

    private static float Held(bool atTop)
    {
        var most = 0f;
        foreach (var s in held)
            if (s.top == atTop && s.isActiveAndEnabled && float.IsFinite(s.height)) most = MathF.Max(most, s.height);
        return most;
    }

    protected internal override void OnEnable()
    {
        if (!held.Contains(this)) held.Add(this);
    }

    protected internal override void OnDisable() => held.Remove(this);

    protected internal override void OnDestroy() => held.Remove(this);
}
