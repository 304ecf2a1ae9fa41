/*
 * Reports real seconds from a stopwatch that starts with the object and runs on until restarted.
 */
using System.Diagnostics;

namespace Tessoria.Engine.Timing;

public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;

    /// <summary>Counts from zero again.</summary>
    public void Restart() => watch.Restart();
}
