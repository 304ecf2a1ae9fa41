using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>Fades everything below it together and can take it out of pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>
    /// When above 0, the opacity is drawn rounded to a multiple of this: a slow endless fade then changes the
    /// drawing (and costs a redrawn window) only at each step, not at every frame.
    /// </summary>
    public float alphaStep;

    /// <summary>An opacity the steps pass through exactly (the end of a fade, say).</summary>
    public float alphaStepOrigin;

    internal float DrawnAlpha => alphaStep > 0f ? alphaStepOrigin + MathF.Round((alpha - alphaStepOrigin) / alphaStep) * alphaStep : alpha;
}
