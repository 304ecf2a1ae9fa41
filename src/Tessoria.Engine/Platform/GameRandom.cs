using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>Random numbers for the game; tests seed it for repeatable draws.</summary>
public static class GameRandom
{
    private static Random random { get => randomSlot.Value; set => randomSlot.Value = value; }
    private static readonly HostSlot<Random> randomSlot = new(() => new());

    public static void InitState(int seed) => random = new Random(seed);

    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float value => (float)random.NextDouble();
}
