using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// Groups the graphics below it for drawing: by <see cref="worldCamera"/> (the main camera when unset) and
/// in ascending <see cref="sortingOrder"/> among the canvases of one camera. A nested canvas starts its own layer.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Camera? worldCamera;
    public int sortingOrder;
}
