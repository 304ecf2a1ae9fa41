namespace Tessoria.Engine;

/// <summary>Delayed tasks that belong to a host object: a task whose host is destroyed first never runs.</summary>
public static class Timer
{
    /// <summary>Runs the task once after the delay in seconds of game time, unless the host is destroyed first.</summary>
    public static void Schedule(GameObject host, float delay, Action task) =>
        Runtime.Current.Timers.Add(host, delay, task);

    public static void Schedule(Component host, float delay, Action task) => Schedule(host.gameObject, delay, task);
}
