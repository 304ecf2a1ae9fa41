/*
 * Reads the current fitting camera on each refit and writes two sizes, design and whole, to the
 * live transforms of the two arrays.
 */
using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>Sizes a set of rectangles to the design area and another set to the whole visible area.</summary>
public sealed class RefineCanvas : FitFollower
{
    public Transform[] canvases = Array.Empty<Transform>();
    public Transform[] screensizeCanvases = Array.Empty<Transform>();

    protected override bool refitsAfterSceneLoad => false;

    protected override void Refit() => OnScreenSizeChanged();

    public void OnScreenSizeChanged()
    {
        var fit = UICamera.instance;
        // With no live fitting camera the rectangles keep their last sizes.
        if (!fit.IsAlive()) return;
        // Scales the camera's width and height by VIRTUAL_PER_HALF_UNIT, while the whole area
        // below is taken unscaled.
        var design = new Vector2(fit!.GetWidth() * CCamera.VIRTUAL_PER_HALF_UNIT, fit.GetHeight() * CCamera.VIRTUAL_PER_HALF_UNIT);
        var whole = new Vector2(fit.virtualWidth, fit.virtualHeight);
        foreach (var t in canvases)
            if (t.IsAlive()) t.size = design;
        foreach (var t in screensizeCanvases)
            if (t.IsAlive()) t.size = whole;
    }
}
