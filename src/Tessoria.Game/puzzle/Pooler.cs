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
        var made = pooledObject(transform);
        made.SetActive(true);
        return made;
    }

    public void Push(GameObject go)
    {
        go.SetActive(false);
        pool.Push(go);
    }
}
