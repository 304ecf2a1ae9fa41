using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform with children, and components.
/// Made in the scene being built (or the active scene); destroyed with its scene unless kept across loads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(2);
    private bool activeSelfFlag = true;

    public string name { get; set; }

    public Transform transform { get; }

    public bool destroyed { get; internal set; }

    /// <summary>The scene whose roots hold this object's root.</summary>
    public Scene scene => transform.root.gameObject.rootScene ?? throw new InvalidOperationException(name + " has no scene");

    internal Scene? rootScene;
    internal bool destroyQueued;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null) transform.SetParent(parent, false);
        else Runtime.Current.Scenes.AddRoot(this);
    }

    /// <summary>Makes a new object with the given components' types already added.</summary>
    public static GameObject Create(string name, Transform? parent, params Type[] componentTypes)
    {
        var go = new GameObject(name, parent);
        foreach (var type in componentTypes) go.AddComponent(type);
        return go;
    }

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all its parents.</summary>
    public bool activeInHierarchy { get; internal set; } = true;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        Runtime.Current.Lifecycle.RefreshActive(transform);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    private Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException("cannot add a component to destroyed object " + name);
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour) Runtime.Current.Lifecycle.Added(behaviour);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>This object or the first descendant (depth first) that has the component.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object or the nearest parent that has the component.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object (and its children) at the end of this frame.</summary>
    public static void Destroy(GameObject? target)
    {
        if (target == null || target.destroyed) return;
        Runtime.Current.Lifecycle.QueueDestroy(target);
    }

    /// <summary>Destroys the object after a delay in seconds of game time.</summary>
    public static void Destroy(GameObject? target, float delay)
    {
        if (target == null) return;
        if (delay <= 0) { Destroy(target); return; }
        Timer.Schedule(target, delay, () => Destroy(target));
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target == null || target.destroyed) return;
        if (target is Transform t) { Destroy(t.gameObject); return; }
        Runtime.Current.Lifecycle.QueueDestroy(target);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? target)
    {
        if (target == null || target.destroyed) return;
        Runtime.Current.Lifecycle.DestroyNow(target);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => Runtime.Current.Scenes.KeepAcrossLoads(target);

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.Find(name);

    /// <summary>The first active component of this type in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scenes.FindObjectOfType<T>();

    public override string ToString() => name;
}
