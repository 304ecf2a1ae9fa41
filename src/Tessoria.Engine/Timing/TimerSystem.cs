namespace Tessoria.Engine;

internal sealed class TimerSystem
{
    private readonly List<(GameObject host, double due, Action task)> entries = new();
    private readonly List<(GameObject host, double due, Action task)> due = new();

    public int Count => entries.Count;

    public void Add(GameObject host, float delay, Action task) =>
        entries.Add((host, Time.timeAsDouble + Math.Max(0, delay), task));

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = Time.timeAsDouble;
        for (var i = 0; i < entries.Count;)
        {
            var e = entries[i];
            if (e.host.destroyed) { entries.RemoveAt(i); continue; }
            if (e.due <= now) { due.Add(e); entries.RemoveAt(i); continue; }
            i++;
        }
        // Tasks that fall due in the same frame run in the order they were scheduled.
        for (var i = 0; i < due.Count; i++)
        {
            var (host, _, task) = due[i];
            if (host.destroyed) continue;
            try { task(); }
            catch (Exception ex) { Log.Error("scheduled task on '" + host.name + "' failed", ex); }
        }
        due.Clear();
    }
}
