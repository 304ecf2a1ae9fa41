namespace Tessoria.Engine.Tweening;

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
        foreach (var t in Live().ToArray())
            if (t.isActive && ReferenceEquals(t.target, target)) { t.Kill(complete); killed++; }
        return killed;
    }

    public IEnumerable<Tween> Of(object target) => Live().Where(t => t.isActive && ReferenceEquals(t.target, target));

    // While a frame advances the tweens, those not yet advanced wait in the stepping list: a callback that
    // kills or looks up tweens must see them too.
    private IEnumerable<Tween> Live() => stepping.Count == 0 ? running : running.Union(stepping);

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
