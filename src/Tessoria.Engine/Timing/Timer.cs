using Tessoria.Engine.Core;

namespace Tessoria.Engine.Timing;

/// <summary>Delayed tasks that belong to a host object: a task whose host is destroyed first never runs.</summary>
public static class Timer
{
    /// <summary>Runs the task once after the delay in seconds of game time, unless the host is destroyed first.</summary>
    public static void Schedule(GameObject host, float delay, Action task) =>
        Runtime.Current.Timers.Add(host, delay, task);

    /// <summary>As above, with a component as host: the task is dropped when the component (or its object) is destroyed.</summary>
    public static void Schedule(Component host, float delay, Action task) =>
        Runtime.Current.Timers.Add(host, delay, task);
}
