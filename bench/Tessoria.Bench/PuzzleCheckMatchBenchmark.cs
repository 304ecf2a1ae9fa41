using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Puzzle;

namespace Tessoria.Bench;

/// <summary>
/// The fit test that runs on every drag frame, on a 60-cell board with a piece held by the pointer: once
/// with the anchor over a place where the whole shape fits (nearest-cell search, shape translation and the
/// highlight markers taken from and returned to the pool), once far from every cell.
/// </summary>
[MemoryDiagnoser]
public class PuzzleCheckMatchBenchmark
{
    private PuzzleBenchLevel bed = null!;
    private Piece piece = null!;
    private Vector3 fitAt, farAt;

    [GlobalSetup]
    public void Setup()
    {
        bed = new PuzzleBenchLevel();
        var region = bed.region;
        piece = region.pieces[5];
        var camera = Camera.main!;
        var at = camera.WorldToScreenPoint(piece.tileCenter.transform.position);
        bed.host.Input.MoveTo(at);
        bed.host.Step();
        bed.host.Input.Press();
        bed.host.Step();
        bed.host.Run(0.1f);
        fitAt = region.slots[piece.center].transform.position + new Vector3(0.05f, 0.05f, 0);
        farAt = fitAt + new Vector3(20f, 0, 0);
        piece.transform.position = fitAt;
        if (!region.CheckMatch(piece)) throw new InvalidOperationException("the held piece does not fit at its own place");
    }

    [GlobalCleanup]
    public void Cleanup() => bed.Dispose();

    [Benchmark]
    public bool CheckMatch_fits()
    {
        piece.transform.position = fitAt;
        return bed.region.CheckMatch(piece);
    }

    [Benchmark]
    public bool CheckMatch_far_from_the_board()
    {
        piece.transform.position = farAt;
        return bed.region.CheckMatch(piece);
    }
}
