using BenchmarkDotNet.Attributes;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Bench;

/// <summary>
/// One headless engine frame of the benchmark scene (1,000 objects, 300 hexagon images, 20 labels): the
/// frame's updates, routines and tweens, the recording of its drawing, and the submission of that drawing
/// to a backend that only counts. The allocation column should read nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost host = null!;
    private readonly CountingBackend backend = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        SceneManager.Register(0, "Bench", BenchScene.Build);
        host.LoadScene(0);
        for (var i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        host.Runtime.Submit(backend);
        return backend.calls;
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int calls;

        public void BeginFrame(int width, int height) => calls = 0;

        public void Clear(Color color) => calls++;

        public void DrawSprite(Sprite? sprite, RectF source, RectF dest, Color color, float rotationDegrees, RectF? clip) => calls++;

        public void DrawText(string text, float pixelSize, FontStyle style, System.Numerics.Vector2 topLeft, Color color, RectF? clip) => calls++;

        public void EndFrame()
        {
        }
    }
}
