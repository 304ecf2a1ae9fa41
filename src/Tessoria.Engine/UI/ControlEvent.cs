using Tessoria.Engine.Core;

namespace Tessoria.Engine.UI;

/// <summary>
/// A list of parameterless callbacks raised by a control. Listeners run in the order added; one that throws is
/// logged and the rest still run. A listener may add or remove listeners while the event is being raised;
/// the change takes effect from the next raise.
/// </summary>
public sealed class ControlEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error("control event listener failed", e); }
        }
    }
}
