using System.Numerics;

namespace Tessoria.Engine.Core;

/// <summary>
/// Position (x, y, z) and uniform scale relative to the parent, ordered children, and a rectangle
/// (size and pivot, both in this transform's own units). The pivot is where the local origin sits inside the
/// rectangle: (0.5, 0.5) is the centre, (0, 0) the lower-left corner.
/// An optional anchor places the origin at a point of the parent's rectangle instead of the parent's origin.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> childList = new();
    private Vector3 local;
    private float scale = 1f;

    internal Transform() { }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> children => childList;

    public int childCount => childList.Count;

    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>Rectangle size in local units.</summary>
    public Vector2 size { get; set; }

    /// <summary>Normalised point of the rectangle that sits at the local origin.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, the local position is measured from this normalised point of the parent's rectangle.</summary>
    public Vector2? anchor { get; set; }

    public Vector3 localPosition
    {
        get => local;
        set => local = value;
    }

    /// <summary>Uniform scale relative to the parent.</summary>
    public float localScale
    {
        get => scale;
        set => scale = value;
    }

    /// <summary>Scale relative to the world (the product of the scales up the tree).</summary>
    public float lossyScale => parent == null ? scale : parent.lossyScale * scale;

    /// <summary>Offset of this transform's origin in the parent's space, including the anchor.</summary>
    private Vector3 OffsetInParent()
    {
        if (anchor is not { } a || parent == null) return local;
        var p = parent;
        var offset = (a - p.pivot) * p.size;
        return local + new Vector3(offset, 0);
    }

    public Vector3 position
    {
        get => parent == null ? OffsetInParent() : parent.TransformPoint(OffsetInParent());
        set
        {
            var inParent = parent == null ? value : parent.InverseTransformPoint(value);
            var anchorOffset = OffsetInParent() - local;
            local = inParent - anchorOffset;
        }
    }

    /// <summary>A point of this transform's local space in world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint)
    {
        var t = this;
        var p = localPoint;
        while (t != null)
        {
            p = t.OffsetInParent() + p * t.scale;
            t = t.parent;
        }
        return p;
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var inParent = parent == null ? worldPoint : parent.InverseTransformPoint(worldPoint);
        return scale == 0 ? Vector3.Zero : (inParent - OffsetInParent()) / scale;
    }

    /// <summary>The rectangle in local units: lower-left corner and size.</summary>
    public RectF rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The rectangle in world units.</summary>
    public RectF worldRect
    {
        get
        {
            var r = rect;
            var min = TransformPoint(new Vector3(r.X, r.Y, 0));
            var s = lossyScale;
            return new RectF(min.X, min.Y, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Moves this transform under another parent (null: a root of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("cannot parent " + name + " under its own child");
        var world = position;
        var worldScale = lossyScale;
        var go = gameObject;
        if (parent != null) parent.childList.Remove(this);
        else Runtime.Current.Scenes.RemoveRoot(go);
        parent = newParent;
        if (newParent != null) newParent.childList.Add(this);
        else Runtime.Current.Scenes.AddRoot(go);
        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? 1f;
            scale = parentScale == 0 ? worldScale : worldScale / parentScale;
            position = world;
        }
        Runtime.Current.Lifecycle.RefreshActive(this);
    }

    public int GetSiblingIndex() => parent == null ? Runtime.Current.Scenes.RootIndex(gameObject) : parent.childList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { Runtime.Current.Scenes.SetRootIndex(gameObject, index); return; }
        parent.childList.Remove(this);
        parent.childList.Insert(Math.Clamp(index, 0, parent.childList.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The first child with this name, searched by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.childList)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachChildForDestroy(Transform child) => childList.Remove(child);
}
