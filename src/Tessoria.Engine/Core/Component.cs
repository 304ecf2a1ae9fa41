namespace Tessoria.Engine.Core;

/// <summary>Something attached to a scene object. Use <see cref="Behaviour"/> for lifecycle notifications.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name => owner?.name ?? "(detached)";

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool destroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => GetType().Name + " on " + name;
}
