using System.Diagnostics;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Support;

/// <summary>
/// Runs frames while a socket does its work. The only place where tests wait in real time: the wait is
/// bounded, and nothing is asserted about how long it took.
/// </summary>
internal static class NetPump
{
    public static int StepUntil(HeadlessHost host, Func<bool> done, double limitSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!done() && watch.Elapsed.TotalSeconds < limitSeconds)
        {
            host.Step();
            frames++;
            if (!done()) Thread.Sleep(5);
        }
        return frames;
    }
}
