using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.UI;

/// <summary>
/// Draws the keyboard's focus: its image (a ring with a sliced sprite) is laid over the focused control,
/// <see cref="margin"/> layout units wider on every side, whenever <see cref="Focus.ringShown"/>. Placed on a
/// canvas above the screen and its dialogs, it follows the control's world rectangle every frame, so a
/// dialog that pops in or a page that slides carries the ring along. With a <see cref="Canvas"/> of its own it
/// is drawn just above the canvas of the focused control when that one lies higher (a popup kept across
/// scenes), so a ring on such a popup is not hidden beneath it.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public float margin = 10f;

    private Image? image;
    private Canvas? layer;
    private int baseOrder;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        layer = GetComponent<Canvas>();
        if (layer != null) baseOrder = layer.sortingOrder;
    }

    protected internal override void LateUpdate()
    {
        if (image == null) return;
        var target = Focus.ringShown ? Focus.current : null;
        if (target == null)
        {
            if (image.enabled) image.enabled = false;
            return;
        }
        var r = target.transform.worldRect;
        var scale = transform.parent?.lossyScale ?? 1f;
        if (scale <= 0) return;
        transform.position = new Vector3(r.Center, 0);
        transform.size = new Vector2(r.Width, r.Height) / scale + new Vector2(2 * margin);
        if (layer != null)
        {
            var under = target.GetComponentInParent<Canvas>();
            var order = under != null && under != layer ? Math.Max(baseOrder, under.sortingOrder + 1) : baseOrder;
            if (layer.sortingOrder != order) layer.sortingOrder = order;
        }
        if (!image.enabled) image.enabled = true;
    }
}
