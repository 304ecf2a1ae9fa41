using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>Sizes its own rectangle to the design area, or with <see cref="isFullScreen"/> to the whole visible area.</summary>
public sealed class CanvasRefiner : FitFollower
{
    public bool isFullScreen;
    public Transform? tr;

    protected override void Awake() => tr = transform;

    protected override void Refit() => OnScreenSizeChanged();

    public void OnScreenSizeChanged()
    {
        var fit = UICamera.instance;
        if (!fit.IsAlive() || tr == null) return;
        tr.size = isFullScreen
            ? new Vector2(fit!.virtualWidth, fit.virtualHeight)
            : new Vector2(fit!.width * CCamera.VIRTUAL_PER_HALF_UNIT, fit.height * CCamera.VIRTUAL_PER_HALF_UNIT);
    }
}
