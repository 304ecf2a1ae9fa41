namespace Tessoria.Engine.Rendering;

/// <summary>
/// A backend that can keep a drawing and show it again: the frame's leading commands, which did not change
/// since the last frame, are drawn once into the kept layer and reused, and only what follows them (what
/// moves, and whatever lies over it) is drawn over the layer each frame.
/// </summary>
public interface ILayerBackend : IRenderBackend
{
    /// <summary>Starts drawing into the kept layer, of the frame's size, cleared to transparent; the calls that follow until <see cref="EndLayer"/> go into it.</summary>
    void BeginLayer(int width, int height);

    void EndLayer();

    /// <summary>Between <see cref="IRenderBackend.BeginFrame"/> and <see cref="IRenderBackend.EndFrame"/>: the kept layer over the whole frame (opaque: it covers everything beneath).</summary>
    void DrawLayer(bool opaque);

    /// <summary>Lets the kept layer go (its memory too); the next <see cref="BeginLayer"/> makes it again.</summary>
    void DropLayer();
}
