using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessoria.LevelTool;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Bench;

/// <summary>Generating and proving all 240 levels with the default seed, on one core and on all cores.</summary>
// Not sealed: the benchmark runner derives its own class from it.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LevelsGenerationBenchmarks
{
    public static IEnumerable<int> ThreadCounts() => new[] { 1, Environment.ProcessorCount };

    [ParamsSource(nameof(ThreadCounts))]
    public int threads;

    [Benchmark]
    public int GenerateAll() => LevelGenerator.GenerateMany(LevelFiles.All(), LevelGenerator.DEFAULT_SEED, threads).Count;
}
