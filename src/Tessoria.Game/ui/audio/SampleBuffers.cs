namespace Tessoria.Game.UI.Audio;

/// <summary>
/// Sample buffers handed back once mixed and handed out again, cleared, to the next piece of the same length.
/// The track is made of dozens of pieces of a few lengths, each large enough for the large-object heap; fresh
/// arrays for every one leave many times the track's size of garbage behind, which the process holds as
/// resident memory until the collector gets round to it. Safe to share between the threads that render.
/// </summary>
internal sealed class SampleBuffers
{
    private readonly Dictionary<int, Stack<float[]>> free = new();

    /// <summary>Buffers made, rather than handed out again (for tests: how much the reuse saved).</summary>
    public int Made { get; private set; }

    /// <summary>A buffer of exactly <paramref name="length"/> samples, all zero.</summary>
    public float[] Take(int length)
    {
        float[]? buffer = null;
        lock (free)
        {
            if (free.TryGetValue(length, out var stack) && stack.Count > 0) buffer = stack.Pop();
            else Made++;
        }
        if (buffer == null) return new float[length];
        Array.Clear(buffer);
        return buffer;
    }

    /// <summary>Hands a buffer back; the caller must not use it afterwards.</summary>
    public void Give(float[] buffer)
    {
        lock (free)
        {
            if (!free.TryGetValue(buffer.Length, out var stack)) free[buffer.Length] = stack = new Stack<float[]>();
            stack.Push(buffer);
        }
    }
}
