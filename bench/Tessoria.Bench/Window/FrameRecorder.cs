using System.Diagnostics;
using System.Globalization;

namespace Tessoria.Bench.Window;

/// <summary>
/// Times a window run from the inside: the time from process start to the first drawn frame, and the time
/// between drawn frames after a warm-up (mean, and median, which a busy machine's stalls do not move).
/// Prints them as lines the benchmark driver reads.
/// </summary>
internal sealed class FrameRecorder(int frames)
{
    private const int WarmUp = 60;
    private readonly Stopwatch watch = new();
    private readonly double[] deltas = new double[Math.Max(1, frames)];
    private int count;
    private double firstFrameMs;
    private double lastTick;
    private int measured;
    private long allocatedAtWarmUp;
    private long allocated;

    /// <summary>Room for the frames of a long run.</summary>
    public FrameRecorder() : this(20000)
    {
    }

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
        if (count > WarmUp && measured < deltas.Length)
        {
            deltas[measured++] = now - lastTick;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
        }
        lastTick = now;
    }

    public void Print()
    {
        var c = CultureInfo.InvariantCulture;
        var taken = deltas.AsSpan(0, measured).ToArray();
        Array.Sort(taken);
        Console.WriteLine("first-frame-ms " + firstFrameMs.ToString("0.0", c));
        Console.WriteLine("frame-ms " + (measured == 0 ? "nan" : taken.Average().ToString("0.000", c)));
        Console.WriteLine("frame-median-ms " + (measured == 0 ? "nan" : taken[measured / 2].ToString("0.000", c)));
        Console.WriteLine("alloc-bytes-per-frame " + (measured == 0 ? "nan" : (allocated / (double)measured).ToString("0.0", c)));
        Console.WriteLine("peak-mb " + (Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024)).ToString("0", c));
        // The large-object heap (index 3 of the GC's generations) as the last full collection left it, with
        // everything the run built still alive: big pixel arrays and sample buffers live there.
        GC.Collect();
        Console.WriteLine("loh-mb " + (GC.GetGCMemoryInfo().GenerationInfo[3].SizeAfterBytes / (1024.0 * 1024)).ToString("0.0", c));
    }
}
