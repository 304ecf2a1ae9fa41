using Tessoria.Engine.Core;

namespace Tessoria.Engine.Timing;

internal sealed class TimerSystem
{
    private readonly List<(object host, double due, Action task)> entries = new();
    private readonly List<(object host, double due, Action task)> due = new();

    public int Count => entries.Count;

    public void Add(GameObject host, float delay, Action task) => Add((object)host, delay, task);

    public void Add(Component host, float delay, Action task) => Add((object)host, delay, task);

    private void Add(object host, float delay, Action task) =>
        entries.Add((host, Time.timeAsDouble + Math.Max(0, delay), task));

    // A component host is gone when it or its object is destroyed; its object alone outliving it is not enough.
    private static bool Gone(object host) => host is Component c ? c.destroyed : ((GameObject)host).destroyed;

    private static string NameOf(object host) => host is Component c ? c.name : ((GameObject)host).name;

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = 0; i < entries.Count;)
        {
            var e = entries[i];
            if (Gone(e.host)) { entries.RemoveAt(i); continue; }
            if (e.due <= now) { due.Add(e); entries.RemoveAt(i); continue; }
            i++;
        }
        // Tasks that fall due in the same frame run in the order they were scheduled.
        for (var i = 0; i < due.Count; i++)
        {
            var (host, _, task) = due[i];
            if (Gone(host)) continue;
            try { task(); }
            catch (Exception ex) { Log.Error("scheduled task on '" + NameOf(host) + "' failed", ex); }
        }
        due.Clear();
    }
}
