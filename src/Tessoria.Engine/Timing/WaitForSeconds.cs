namespace Tessoria.Engine.Timing;

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private double until;

    protected internal override void Begin() => until = Time.timeAsDouble + seconds;

    public override bool KeepWaiting => Time.timeAsDouble < until;
}
