using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// Four bars that hide what lies outside the design area when the screen is wider or taller than the design
/// allows. Each bar sits at an edge of the design area and reaches outwards; a bar is shown only while its
/// margin is there.
/// </summary>
public sealed class Cover : FitFollower
{
    public Transform? left;
    public Transform? right;
    public Transform? above;
    public Transform? below;

    protected override void Refit() => UpdateCover();

    public void UpdateCover()
    {
        var fit = UICamera.instance;
        if (!fit.IsAlive()) return;
        var w = (fit!.virtualWidth - fit.width * CCamera.VIRTUAL_PER_HALF_UNIT) * 0.5f;
        var h = (fit.virtualHeight - fit.height * CCamera.VIRTUAL_PER_HALF_UNIT) * 0.5f;
        var showSides = w > 0.0001f;
        var showEnds = h > 0.0001f;
        Show(left, showSides);
        Show(right, showSides);
        Show(above, showEnds);
        Show(below, showEnds);
        if (left != null)
        {
            var side = left.size.X < w ? w : fit.landscape ? 400f : 800f;
            SetWidth(left, side);
            SetWidth(right, side);
        }
        if (above != null)
        {
            var end = above.size.Y < h ? h : fit.landscape ? 800f : 400f;
            SetHeight(above, end);
            SetHeight(below, end);
        }
    }

    private static void Show(Transform? bar, bool visible)
    {
        if (bar.IsAlive()) bar!.gameObject.SetActive(visible);
    }

    private static void SetWidth(Transform? bar, float value)
    {
        if (bar.IsAlive()) bar!.size = new Vector2(value, bar.size.Y);
    }

    private static void SetHeight(Transform? bar, float value)
    {
        if (bar.IsAlive()) bar!.size = new Vector2(bar.size.X, value);
    }
}
