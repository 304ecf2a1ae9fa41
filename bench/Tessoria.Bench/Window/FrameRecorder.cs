using System.Diagnostics;
using System.Globalization;

namespace Tessoria.Bench;

/// <summary>
/// Times a window run from the inside: the time from process start to the first drawn frame, and the mean
/// time between drawn frames after a warm-up. Prints them as lines the benchmark driver reads.
/// </summary>
internal sealed class FrameRecorder
{
    private const int WarmUp = 60;
    private readonly Stopwatch watch = new();
    private int count;
    private double firstFrameMs;
    private double lastTick;
    private double total;
    private int measured;
    private long allocatedAtWarmUp;
    private long allocated;

    public void Frame()
    {
        count++;
        if (count == 1)
        {
            firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            watch.Start();
            return;
        }
        var now = watch.Elapsed.TotalMilliseconds;
        if (count == WarmUp) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        if (count > WarmUp)
        {
            total += now - lastTick;
            measured++;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
        }
        lastTick = now;
    }

    public void Print()
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine("first-frame-ms " + firstFrameMs.ToString("0.0", c));
        Console.WriteLine("frame-ms " + (measured == 0 ? "nan" : (total / measured).ToString("0.000", c)));
        Console.WriteLine("alloc-bytes-per-frame " + (measured == 0 ? "nan" : (allocated / (double)measured).ToString("0.0", c)));
        Console.WriteLine("peak-mb " + (Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024)).ToString("0", c));
    }
}
