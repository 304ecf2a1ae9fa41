using BenchmarkDotNet.Attributes;
using Tessoria.Game.LevelMaker;
using Tessoria.Puzzle;

namespace Tessoria.Bench;

/// <summary>
/// What the level maker does between a store and the status line's verdict on the largest shipped level
/// (World 4 Level 60): the write through a temporary file, then the level checker and the solver's count.
/// </summary>
// Not sealed: the benchmark runner derives its own class from it.
[MemoryDiagnoser]
public class LevelMakerVerdictBenchmark
{
    private GameLevel level = new();
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        var path = LevelPath.File(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels"), 4, 60);
        level = GameLevel.Read(File.ReadAllText(path), LevelPath.Name(4, 60));
        folder = Path.Combine(Path.GetTempPath(), "tessoria-verdict-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        LevelFolder.Directory = folder;
        Console.WriteLine("// verdict: " + LevelVerdict.Describe(level, 4, LevelPath.Name(4, 60)));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public string StoreAndVerdict()
    {
        if (!LevelFolder.Write(4, 60, level, out var reason)) throw new InvalidOperationException(reason);
        return LevelVerdict.Describe(level, 4, LevelPath.Name(4, 60));
    }

    [Benchmark]
    public string VerdictOnly() => LevelVerdict.Describe(level, 4, LevelPath.Name(4, 60));
}
