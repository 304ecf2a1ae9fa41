namespace Tessoria.Engine.Timing;

/// <summary>The source of real elapsed time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
