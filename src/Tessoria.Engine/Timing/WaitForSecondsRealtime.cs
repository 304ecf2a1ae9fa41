namespace Tessoria.Engine.Timing;

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private double until;

    protected internal override void Begin() => until = Time.unscaledTimeAsDouble + seconds;

    public override bool KeepWaiting => Time.unscaledTimeAsDouble < until;
}
