using Tessoria.Engine.Core;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// A stack of inactive copies of one display template (the fit highlight), so that the markers shown on
/// every drag frame are reused instead of made and destroyed.
/// </summary>
public sealed class Pooler : Behaviour
{
    /// <summary>Makes a fresh copy under the given parent.</summary>
    public Func<Transform, GameObject>? pooledObject;

    private readonly Stack<GameObject> pool = new();

    /// <summary>Every copy this pool made: only those come back to it (the layer they are shown in holds other things too).</summary>
    private readonly HashSet<GameObject> made = new();

    /// <summary>Whether the object is one of this pool's copies.</summary>
    public bool Owns(GameObject go) => made.Contains(go);

    public GameObject GetPooledObject()
    {
        while (pool.Count > 0)
        {
            var go = pool.Pop();
            if (!go.IsAlive()) continue;
            go.SetActive(true);
            return go;
        }
        if (pooledObject == null) throw new InvalidOperationException("pooler on " + name + " has no template");
        var copy = pooledObject(transform);
        made.Add(copy);
        copy.SetActive(true);
        return copy;
    }

    public void Push(GameObject go)
    {
        if (!made.Contains(go)) return;
        go.SetActive(false);
        pool.Push(go);
    }
}
