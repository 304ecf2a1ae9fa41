using Tessoria.Engine.Core;
using Tessoria.Engine.Events;

namespace Tessoria.Game.UI.Fitting;

/// <summary>On a scroller's content: a tap on the content (not on a button in it) moves to the page tapped.</summary>
public sealed class ScrollViewContent : Behaviour, IPointerClickHandler
{
    public SnapScrollRect? snapScroll;
    public int numItems;

    public void OnPointerClick(PointerEventData e)
    {
        if (!snapScroll.IsAlive() || numItems <= 0) return;
        var r = transform.rect;
        if (r.Width <= 0) return;
        var local = transform.InverseTransformPoint(e.worldPosition);
        // Measured from the content's left edge, wherever its pivot is.
        var x = local.X - r.X;
        snapScroll!.MoveToPage((int)(x / (r.Width / numItems)));
    }
}
