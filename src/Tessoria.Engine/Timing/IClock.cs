namespace Tessoria.Engine;

/// <summary>The source of real elapsed time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
