namespace Tessoria.Game.UI.Fitting;

/// <summary>How the pages of a scroller grow when current: the current page at <see cref="scaleTo"/>, the others at <see cref="scaleNormal"/>.</summary>
public sealed class ScaleItem
{
    public bool enabled;
    public float scaleNormal = 1.0f;
    public float scaleTo = 1.2f;

    /// <summary>Seconds the scale change takes when the page is moved to (a jump to a page is instant).</summary>
    public float time = 0.3f;
}
