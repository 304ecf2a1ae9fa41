using Tessoria.Engine;

namespace Tessoria;

/// <summary>A slow pulse of the hint display's opacity, between 0.2 and 0.65, 1.2 s a cycle.</summary>
public sealed class HintEffect : Behaviour
{
    public CanvasGroup? canvasG;

    protected override void Awake()
    {
        canvasG = GetComponent<CanvasGroup>();
        if (canvasG == null) return;
        var group = canvasG;
        Tween.Value(0.2f, 0.65f, 0.6f, v => group.alpha = v, this).SetLoops(-1, LoopType.Yoyo);
    }
}
