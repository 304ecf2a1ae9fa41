using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.UI;

/// <summary>
/// Makes its object's local units screen pixels of the main camera: the object sits at the camera, is scaled
/// to one pixel a unit and its rectangle is the whole window, so children placed and sized in pixels (with
/// anchors at the window's edges) keep their pixel sizes whatever the camera. The listed children are kept
/// the size of the window too.
/// </summary>
public sealed class PixelCanvas : Behaviour
{
    public readonly List<Transform> fill = new();

    protected internal override void Start() => Fit();

    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        var camera = Camera.main;
        var size = new Vector2(Screen.width, Screen.height);
        if (camera != null)
        {
            var ppu = camera.PixelsPerUnit;
            var at = camera.transform.position;
            transform.position = new Vector3(at.X, at.Y, transform.position.Z);
            transform.localScale = ppu > 0 ? 1f / ppu : 1f;
        }
        transform.size = size;
        foreach (var t in fill)
            if (t.IsAlive()) t.size = size;
    }
}
