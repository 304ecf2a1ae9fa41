using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Tweening;
using Tessoria.Game.Progress;

namespace Tessoria.Game.Puzzle;

/// <summary>A slow pulse of the hint display's opacity, between 0.2 and 0.65, 1.2 s a cycle.</summary>
public sealed class HintEffect : Behaviour
{
    public const float MIN_ALPHA = 0.2f;
    public const float MAX_ALPHA = 0.65f;

    /// <summary>One way of the pulse; the full cycle is twice this.</summary>
    public const float LEG_TIME = 0.6f;

    public CanvasGroup? canvasG;

    protected override void Awake()
    {
        canvasG = GetComponent<CanvasGroup>();
        if (canvasG == null) return;
        var group = canvasG;
        // With reduced motion the hints stand still at the middle of the pulse.
        if (AccessSettings.ReducedMotion)
        {
            group.alpha = (MIN_ALPHA + MAX_ALPHA) / 2;
            return;
        }
        Tween.Value(MIN_ALPHA, MAX_ALPHA, LEG_TIME, v => group.alpha = v, this).SetLoops(-1, LoopType.Yoyo);
    }
}
