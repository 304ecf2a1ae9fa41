namespace Tessoria.Engine;

internal sealed class TweenSystem
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> stepping = new();

    public int Count => running.Count;

    public Tween Add(Tween tween)
    {
        running.Add(tween);
        return tween;
    }

    public int KillAll(object target, bool complete)
    {
        var killed = 0;
        foreach (var t in running.ToArray())
            if (t.isActive && ReferenceEquals(t.target, target)) { t.Kill(complete); killed++; }
        return killed;
    }

    public IEnumerable<Tween> Of(object target) => running.Where(t => t.isActive && ReferenceEquals(t.target, target));

    public void Run(float gameDelta, float realDelta)
    {
        if (running.Count == 0) return;
        stepping.AddRange(running);
        running.Clear();
        foreach (var t in stepping)
            if (t.Advance(gameDelta, realDelta)) running.Add(t);
        stepping.Clear();
    }
}
