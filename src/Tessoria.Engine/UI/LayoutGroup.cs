using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.UI;

/// <summary>
/// Places this object's active children inside its rectangle. It arranges when enabled and again whenever the
/// set of active children, their sizes or its own size change, so a child moved by code stays where it was put
/// until then. Children's scales are left out, so a child may be scaled about its pivot without moving the others.
/// Designed for inheritance: <see cref="HorizontalLayout"/> and <see cref="GridLayout"/> build on it.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<Transform> placed = new();
    private int signature;
    private bool arranged;

    /// <summary>Space left free inside each edge of the rectangle, in local units.</summary>
    public float padding;

    /// <summary>Where the block of children sits inside the padded rectangle when it does not fill it.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        placed.Clear();
        foreach (var child in transform.children)
            if (child.gameObject.activeSelf) placed.Add(child);
        Place(placed);
        signature = Signature();
        arranged = true;
    }

    /// <summary>Positions the given children (active ones, in sibling order).</summary>
    protected abstract void Place(IReadOnlyList<Transform> children);

    /// <summary>The rectangle's area inside the padding, in local units.</summary>
    protected RectF Inner
    {
        get
        {
            var r = transform.rect;
            return new RectF(r.X + padding, r.Y + padding, MathF.Max(0, r.Width - 2 * padding), MathF.Max(0, r.Height - 2 * padding));
        }
    }

    /// <summary>How far a block of the given size is moved inside the inner rectangle by <see cref="childAlignment"/>, from its upper-left.</summary>
    protected Vector2 AlignmentShift(Vector2 block)
    {
        var inner = Inner;
        var col = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var freeX = inner.Width - block.X;
        var freeY = inner.Height - block.Y;
        return new Vector2(col * freeX / 2, -row * freeY / 2);
    }

    /// <summary>Moves a child so that its rectangle's lower-left corner is at a point of this object's local space.</summary>
    protected void PlaceChild(Transform child, Vector2 lowerLeft)
    {
        var origin = lowerLeft + child.pivot * child.size;
        var anchorOffset = child.anchor is { } a ? (a - transform.pivot) * transform.size : Vector2.Zero;
        child.localPosition = new Vector3(origin - anchorOffset, child.localPosition.Z);
    }

    protected internal override void OnEnable() => Arrange();

    protected internal override void LateUpdate()
    {
        if (!arranged || Signature() != signature) Arrange();
    }

    private int Signature()
    {
        var h = new HashCode();
        h.Add(transform.size);
        h.Add(padding);
        h.Add(childAlignment);
        AddSettings(ref h);
        foreach (var child in transform.children)
        {
            if (!child.gameObject.activeSelf) continue;
            h.Add(child);
            h.Add(child.size);
        }
        return h.ToHashCode();
    }

    /// <summary>Adds the subclass's own settings to the change check.</summary>
    protected abstract void AddSettings(ref HashCode hash);
}
