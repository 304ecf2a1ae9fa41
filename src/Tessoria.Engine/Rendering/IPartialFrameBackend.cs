using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// A layered backend whose target may still hold the last frame submitted: a frame that changes only a little
/// then redraws just the part that changed (the kept layer there, and every command confined to it), leaving
/// the rest as it was.
/// </summary>
public interface IPartialFrameBackend : ILayerBackend
{
    /// <summary>True while the target holds exactly the last frame submitted, so that a frame may redraw a part of it.</summary>
    bool KeepsLastFrame { get; }

    /// <summary>Right after <see cref="IRenderBackend.BeginFrame"/>: what follows until the end of the frame is drawn only inside the area (screen pixels).</summary>
    void LimitTo(RectF area);
}
