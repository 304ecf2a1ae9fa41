using Tessoria.Engine.Core;

namespace Tessoria.Engine.UI;

/// <summary>
/// A list of callbacks with one argument raised by a control (a toggle's state, a text, a scroll position).
/// Same rules as <see cref="ControlEvent"/>.
/// </summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Error("control event listener failed", e); }
        }
    }
}
