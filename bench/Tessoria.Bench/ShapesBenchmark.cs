/*
 * Measures time and allocations for four procedural sprites at two sizes, each method clearing the
 * cache so that pixels are generated, not looked up, and returning a width so that the result is
 * used.
 */
using BenchmarkDotNet.Attributes;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;

namespace Tessoria.Bench;

/// <summary>What generating a procedural sprite's pixels costs (the cache is emptied before each one).</summary>
[MemoryDiagnoser]
public class ShapesBenchmark
{
    [Params(64, 128)]
    public int Size { get; set; }

    [Benchmark]
    public int Hexagon()
    {
        Shapes.ClearCache();
        return Shapes.Hexagon(Size, bevel: 6, gradient: 0.2f, outline: 2, outlineColor: Color.black).Pixels.Width;
    }

    [Benchmark]
    public int RoundedRect()
    {
        Shapes.ClearCache();
        // At Size 64 this asks for 128 by 64, with 16 as the third argument.
        return Shapes.RoundedRect(Size * 2, Size, Size / 4f, gradient: 0.2f).Pixels.Width;
    }

    [Benchmark]
    public int Star()
    {
        Shapes.ClearCache();
        return Icons.Star(Size).Pixels.Width;
    }

    [Benchmark]
    public int Gift()
    {
        Shapes.ClearCache();
        return Icons.Gift(Size).Pixels.Width;
    }
}
