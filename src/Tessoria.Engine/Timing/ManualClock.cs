namespace Tessoria.Engine.Timing;

/// <summary>A clock that moves only when told to: tests step it, so a 60 s wait takes no real time.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
