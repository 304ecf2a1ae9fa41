using BenchmarkDotNet.Attributes;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Bench;

/// <summary>How long the game's clips take to make: the six effects, and the background track.</summary>
[MemoryDiagnoser]
public class SynthBench
{
    [Benchmark]
    public int Effects() => Synth.RenderEffects().Sum(c => c.samples);

    [Benchmark]
    public int Music() => Synth.RenderMusic().samples;
}
