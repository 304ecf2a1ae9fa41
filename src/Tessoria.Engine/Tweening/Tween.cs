using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Tweening;

/// <summary>
/// An animation of a value from a start to an end over a duration, or at a speed (then it lasts the distance
/// between start and end divided by the speed). Ease-out sine unless set otherwise; game time unless set to
/// real time. A tween with a target dies with it.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private readonly float distance;
    private float duration;
    private float elapsed;
    private float delay;
    private int loopsDone;
    private bool forward = true;
    private Action? onUpdate;
    private Action? onComplete;

    internal Tween(object? target, float duration, float distance, Action<float> apply)
    {
        this.target = target;
        this.duration = duration;
        this.distance = distance;
        this.apply = apply;
    }

    public object? target { get; private set; }

    public Ease ease { get; private set; } = Ease.OutSine;

    /// <summary>Number of cycles; -1 repeats without end.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; } = LoopType.Restart;

    public bool realTime { get; private set; }

    public bool isActive { get; private set; } = true;

    public bool isComplete { get; private set; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration => duration;

    public float Elapsed => elapsed;

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Turns the number given as duration into a speed in units per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (!speedBased) return this;
        var speed = duration;
        duration = speed <= 0 ? 0 : distance / speed;
        return this;
    }

    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }

    /// <summary>Runs on unscaled real time instead of game time.</summary>
    public Tween SetUpdate(bool unscaled) { realTime = unscaled; return this; }

    public Tween SetDelay(float seconds) { delay = seconds; return this; }

    public Tween SetTarget(object? value) { target = value; return this; }

    public Tween OnUpdate(Action action) { onUpdate += action; return this; }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Stops the tween where it is, or (complete) jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        isActive = false;
        if (!complete) return;
        apply(1f);
        isComplete = true;
        Invoke(onComplete, "completion");
    }

    internal bool TargetGone => target switch
    {
        Component c => c.destroyed,
        GameObject g => g.destroyed,
        _ => false,
    };

    /// <summary>Advances by the frame's time; false once the tween has ended.</summary>
    internal bool Advance(float gameDelta, float realDelta)
    {
        if (!isActive) return false;
        if (TargetGone) { isActive = false; return false; }
        var dt = realTime ? realDelta : gameDelta;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return true;
            dt = -delay;
            delay = 0;
        }
        elapsed += dt;
        while (true)
        {
            if (duration <= 0 || elapsed >= duration)
            {
                // End of a cycle: land exactly on its end value.
                apply(forward ? 1f : 0f);
                Invoke(onUpdate, "update");
                loopsDone++;
                if (loops >= 0 && loopsDone >= loops || duration <= 0)
                {
                    isActive = false;
                    isComplete = true;
                    Invoke(onComplete, "completion");
                    return false;
                }
                elapsed -= duration;
                if (loopType == LoopType.Yoyo) forward = !forward;
                else apply(0f);
                continue;
            }
            var t = elapsed / duration;
            apply(Easing.Evaluate(ease, forward ? t : 1 - t));
            Invoke(onUpdate, "update");
            return isActive;
        }
    }

    private void Invoke(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error("tween " + what + " callback failed" + (target != null ? " on " + target : ""), e); }
    }

    // ---- factories ----

    /// <summary>Tweens the world position.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        var from = t.position;
        return Runtime.Current.Tweens.Add(new Tween(t, duration, Vector3.Distance(from, to), e => t.position = Lerp(from, to, e)));
    }

    /// <summary>Tweens the local position.</summary>
    public static Tween MoveLocal(Transform t, Vector3 to, float duration)
    {
        var from = t.localPosition;
        return Runtime.Current.Tweens.Add(new Tween(t, duration, Vector3.Distance(from, to), e => t.localPosition = Lerp(from, to, e)));
    }

    /// <summary>Tweens the uniform scale. A speed is measured, like positions, between the two scale vectors.</summary>
    public static Tween Scale(Transform t, float to, float duration)
    {
        var from = t.localScale;
        var distance = MathF.Abs(to - from) * MathF.Sqrt(3f);
        return Runtime.Current.Tweens.Add(new Tween(t, duration, distance, e => t.localScale = e >= 1f ? to : e <= 0f ? from : from + (to - from) * e));
    }

    /// <summary>Tweens a number from a start to an end value, handing each value to the setter.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Runtime.Current.Tweens.Add(new Tween(target, duration, MathF.Abs(to - from), e => setter(e >= 1f ? to : e <= 0f ? from : from + (to - from) * e)));

    /// <summary>A tween that only waits, then completes: a delay with a target.</summary>
    public static Tween Delay(float seconds, object? target = null) =>
        Runtime.Current.Tweens.Add(new Tween(target, seconds, 0, _ => { }));

    /// <summary>Kills every tween of the target; with complete, each jumps to its end first.</summary>
    public static int KillAll(object target, bool complete = false) => Runtime.Current.Tweens.KillAll(target, complete);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e >= 1f ? b : e <= 0f ? a : a + (b - a) * e;
}
