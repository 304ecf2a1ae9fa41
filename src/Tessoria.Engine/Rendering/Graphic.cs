using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Tweening;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// Something drawn in its transform's rectangle. Drawn in tree order (children over parents), so the last
/// drawn under the pointer is the one that gets it, when <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Tween? fade;
    private Tween? tintFade;

    public Color color = Color.white;

    /// <summary>Takes pointer input (and hides what lies beneath from it).</summary>
    public bool raycastTarget = true;

    /// <summary>Rotation of the drawing about the rectangle's centre, in degrees (does not affect children or input).</summary>
    public float rotation;

    /// <summary>An opacity multiplier set by <see cref="CrossFadeAlpha"/>, separate from the colour's alpha.</summary>
    public float fadeAlpha { get; private set; } = 1f;

    /// <summary>Moves <see cref="fadeAlpha"/> to the target over a duration, in real time when asked.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        fade?.Kill();
        if (duration <= 0) { fadeAlpha = alpha; return; }
        fade = Tween.Value(fadeAlpha, alpha, duration, v => fadeAlpha = v, this).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>
    /// A colour multiplier set by <see cref="CrossFadeColor"/>, separate from <see cref="color"/>, so that a
    /// control can show its states without overwriting the colour its designer gave the graphic.
    /// </summary>
    public Color tintColor { get; private set; } = Color.white;

    /// <summary>Moves <see cref="tintColor"/> to the target over a duration, in real time when asked.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        tintFade?.Kill();
        if (duration <= 0 || target == tintColor) { tintColor = target; return; }
        var from = tintColor;
        tintFade = Tween.Value(0, 1, duration, v => tintColor = Color.Lerp(from, target, v), this).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>Sets <see cref="fadeAlpha"/> at once.</summary>
    public void SetFadeAlpha(float alpha)
    {
        fade?.Kill();
        fadeAlpha = alpha;
    }

    /// <summary>Emits the drawing commands for this graphic.</summary>
    protected internal abstract void Populate(DrawContext ctx);

    /// <summary>Whether a point in local units lies on the graphic.</summary>
    protected internal virtual bool HitTestLocal(Vector2 local) => transform.rect.Contains(local);
}
