using System.Collections.Concurrent;

namespace Tessoria.Engine.Core;

/// <summary>
/// Work posted from other threads (web completions) that must run on the main thread; the frame loop
/// drains it once per frame, before input and updates. Work goes to the host running on the posting flow.
/// </summary>
public static class MainThread
{
    public static void Post(Action action) => Runtime.Current.Posted.Post(action);
}

/// <summary>One runtime's posted work.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public void Drain()
    {
        while (queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("main-thread task failed", e); }
        }
    }

    public void Clear() => queue.Clear();
}
