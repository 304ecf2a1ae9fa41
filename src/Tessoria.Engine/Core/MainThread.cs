using System.Collections.Concurrent;

namespace Tessoria.Engine.Core;

/// <summary>
/// Work posted from other threads (web completions) that must run on the main thread; the frame loop
/// drains it once per frame, before input and updates.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        while (Queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error("main-thread task failed", e); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
