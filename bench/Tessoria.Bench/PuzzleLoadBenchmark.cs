/*
 * Times one TileRegion.Load per iteration: Clear empties the scene and the region first, and an
 * invocation count of one keeps a second Load from running on a board that is already filled.
 */
using BenchmarkDotNet.Attributes;
using Tessoria.Engine.Core;
using Tessoria.Game.Puzzle;

namespace Tessoria.Bench;

/// <summary>Building the board, the twelve pieces and the tray of a 60-cell level, on a cleared game scene.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PuzzleLoadBenchmark
{
    private PuzzleBenchLevel bed = null!;

    [GlobalSetup]
    public void Setup() => bed = new PuzzleBenchLevel();

    [GlobalCleanup]
    public void Cleanup() => bed.Dispose();

    [IterationSetup]
    public void Clear()
    {
        var utils = MonoUtils.instance!;
        // Goes from the last child down, so removing one does not shift the indexes still to come.
        foreach (var container in new[] { utils.backgroundTilesTransform, utils.piecesTransform, utils.piecesBottomTransform, utils.bottomRegionBGTransform })
            for (var i = container.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(container.GetChild(i).gameObject);
        bed.region.slots.Clear();
        bed.region.pieces.Clear();
    }

    [Benchmark]
    public int Load()
    {
        bed.region.Load(bed.level, PuzzleBenchLevel.Name);
        return bed.region.pieces.Count;
    }
}
