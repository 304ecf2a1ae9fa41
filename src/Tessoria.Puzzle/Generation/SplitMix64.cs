namespace Tessoria.Puzzle.Generation;

/// <summary>
/// A small seeded generator with a fixed algorithm, so that a seed gives the same levels on every
/// runtime version (the framework's own generator is free to change its sequence).
/// </summary>
public sealed class SplitMix64
{
    private ulong state;

    public SplitMix64(ulong seed)
    {
        state = seed;
    }

    /// <summary>A seed for one item of a family, independent of the order in which items are made.</summary>
    public static ulong Derive(ulong seed, ulong a, ulong b) => new SplitMix64(new SplitMix64(seed ^ Mix(a + 1)).NextULong() ^ Mix(b + 0x51ED)).NextULong();

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>Uniform integer in [0, n); n must be positive.</summary>
    public int Next(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        return (int)((NextULong() >> 33) % (ulong)n);
    }

    /// <summary>Uniform integer in [min, max] inclusive.</summary>
    public int Range(int min, int max) => min + Next(max - min + 1);

    /// <summary>Shuffles in place (Fisher–Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
