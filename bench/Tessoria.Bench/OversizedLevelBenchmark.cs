using System.Text;
using BenchmarkDotNet.Attributes;
using Tessoria.Puzzle;

namespace Tessoria.Bench;

/// <summary>
/// How long reading takes to refuse crafted level files that once stalled the game: one piece of 100,000
/// copies of one tile (about 400 KB), a 300 × 300 board, and 150 × 150 single-tile pieces; beside them
/// the largest shipped level read whole, for scale.
/// </summary>
// Not sealed: the benchmark runner derives its own class from it.
[MemoryDiagnoser]
public class OversizedLevelBenchmark
{
    private string duplicateTiles = "", hugeBoard = "", manyPieces = "", largestShipped = "";

    [GlobalSetup]
    public void Setup()
    {
        var tiles = new StringBuilder();
        for (var i = 0; i < 100_000; i++) tiles.Append("0,0-");
        duplicateTiles = new GameLevel { positions = "0,0|", pieces = tiles.Append("0,0|").ToString() }.ToJson();

        var board = new StringBuilder();
        for (var c = 0; c < 300; c++)
            for (var r = 0; r < 300; r++) board.Append(c).Append(',').Append(r).Append('|');
        hugeBoard = new GameLevel { positions = board.ToString() }.ToJson();

        var pieces = new StringBuilder();
        for (var c = 0; c < 150; c++)
            for (var r = 0; r < 150; r++) pieces.Append(c).Append(',').Append(r).Append("-0,0|");
        manyPieces = new GameLevel { positions = "0,0|", pieces = pieces.ToString() }.ToJson();

        largestShipped = File.ReadAllText(LevelPath.File(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels"), 4, 60));
        foreach (var (name, json) in new[] { ("duplicate tiles", duplicateTiles), ("300 × 300 board", hugeBoard), ("22,500 pieces", manyPieces) })
            Console.WriteLine("// " + name + " (" + json.Length + " characters): " + Refusal(json));
    }

    private static string Refusal(string json)
    {
        try
        {
            GameLevel.Read(json, "crafted").Parse("crafted");
            throw new InvalidOperationException("a crafted level was read");
        }
        catch (LevelFormatException e)
        {
            return e.Message;
        }
    }

    [Benchmark]
    public string DuplicateTiles() => Refusal(duplicateTiles);

    [Benchmark]
    public string HugeBoard() => Refusal(hugeBoard);

    [Benchmark]
    public string ManyPieces() => Refusal(manyPieces);

    [Benchmark(Baseline = true)]
    public int LargestShipped() => GameLevel.Read(largestShipped, "World_4/Level_60").Parse("World_4/Level_60").entries.Count;
}
