using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Fitting;

/// <summary>Keeps its camera's orthographic size equal to another camera's.</summary>
public sealed class CopyCamera : Behaviour
{
    public Camera? target;
    public bool copySize;
    public Camera? cam;

    protected override void Start() => cam = GetComponent<Camera>();

    // After the updates, so that a refit of the target earlier in the same frame is copied at once.
    protected override void LateUpdate()
    {
        if (copySize && cam.IsAlive() && target.IsAlive()) cam!.orthographicSize = target!.orthographicSize;
    }
}
