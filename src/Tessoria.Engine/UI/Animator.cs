using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.UI;

/// <summary>
/// A small state machine that animates its object: named states with lengths, each posing the object through
/// its sampler as its time runs; a state that ends moves to its next state; triggers move between states
/// along the transitions added for them. The first state added is where the animator starts, and where it
/// starts again after its object is deactivated and activated.
/// <code>
/// animator.AddState("Idle", 0);
/// animator.AddState("show", 0.3f, t => group.alpha = t, next: "Idle");
/// animator.AddTransition("show", from: "Idle", to: "show");
/// animator.SetTrigger("show");
/// </code>
/// A trigger that matches a transition of the current state takes it at once; otherwise it stays set until a
/// state that has a transition for it is reached, or until <see cref="ResetTrigger"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly struct Transition(string trigger, string? from, string to)
    {
        public readonly string trigger = trigger;
        public readonly string? from = from;
        public readonly string to = to;
    }

    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<AnimatorState> order = new();
    private readonly List<Transition> transitions = new();
    private readonly HashSet<string> triggers = new();
    private AnimatorState? current;
    private float time;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;

    /// <summary>The state to start in; the first state added when unset.</summary>
    public string? defaultState;

    /// <summary>Time in the current state over its length: 0 at the start, 1 at the end (and on for a looping state).</summary>
    public float normalizedTime
    {
        get
        {
            EnsureState();
            if (current == null) return 0;
            return current.length <= 0 ? 1 : time / current.length;
        }
    }

    /// <summary>The current state's length in seconds (0 with no states).</summary>
    public float currentStateLength
    {
        get
        {
            EnsureState();
            return current?.length ?? 0;
        }
    }

    /// <summary>Adds a state; a state added again under the same name replaces the old one.</summary>
    public AnimatorState AddState(string name, float length, Action<float>? sample = null, string? next = null, bool loop = false)
    {
        var state = new AnimatorState(name, length, sample, next, loop);
        if (states.TryGetValue(name, out var old)) order[order.IndexOf(old)] = state;
        else order.Add(state);
        states[name] = state;
        if (current == old && old != null) current = state;
        return state;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Lets a trigger move from a state (null: from any state) to another.</summary>
    public void AddTransition(string trigger, string? from, string to) => transitions.Add(new Transition(trigger, from, to));

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        EnsureState();
        TakeTriggers();
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Enters a state at once, at a normalised time; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTimeInState = 0)
    {
        if (!states.TryGetValue(stateName, out var state))
        {
            Log.Error("animator on " + name + " has no state " + stateName);
            return;
        }
        Enter(state, normalizedTimeInState * state.length);
    }

    public string? GetCurrentStateName()
    {
        EnsureState();
        return current?.name;
    }

    public bool IsInState(string stateName) => GetCurrentStateName() == stateName;

    /// <summary>The current state (there is one layer; the index is kept for callers written against layered animators).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureState();
        return current == null ? new AnimatorStateInfo("", 0, 0, false) : new AnimatorStateInfo(current.name, current.length, normalizedTime, current.loop);
    }

    protected internal override void Update()
    {
        EnsureState();
        if (current == null) return;
        var dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        Advance(dt);
        TakeTriggers();
    }

    protected internal override void OnDisable()
    {
        current = null;
        triggers.Clear();
    }

    private void Advance(float dt)
    {
        time += dt;
        // States of no length chain at once, but a loop of them must not hang the frame.
        for (var hops = 0; hops <= order.Count; hops++)
        {
            var state = current!;
            if (state.loop)
            {
                Sample(state, state.length <= 0 ? 1 : time / state.length % 1f);
                return;
            }
            if (time < state.length || state.next == null)
            {
                Sample(state, state.length <= 0 ? 1 : MathF.Min(1, time / state.length));
                return;
            }
            Sample(state, 1);
            if (!states.TryGetValue(state.next, out var following))
            {
                Log.Error("animator on " + name + ": state " + state.name + " leads to missing state " + state.next);
                return;
            }
            var carry = time - state.length;
            current = following;
            time = carry;
        }
    }

    private void TakeTriggers()
    {
        if (current == null || triggers.Count == 0) return;
        foreach (var t in transitions)
        {
            if (!triggers.Contains(t.trigger) || t.from != null && t.from != current.name) continue;
            if (!states.TryGetValue(t.to, out var target))
            {
                Log.Error("animator on " + name + ": trigger " + t.trigger + " leads to missing state " + t.to);
                triggers.Remove(t.trigger);
                return;
            }
            triggers.Remove(t.trigger);
            Enter(target, 0);
            return;
        }
    }

    private void EnsureState()
    {
        if (current != null || order.Count == 0) return;
        var start = defaultState != null && states.TryGetValue(defaultState, out var chosen) ? chosen : order[0];
        Enter(start, 0);
    }

    private void Enter(AnimatorState state, float at)
    {
        current = state;
        time = at;
        Sample(state, state.length <= 0 ? 1 : MathF.Min(1, at / state.length));
    }

    private void Sample(AnimatorState state, float t)
    {
        if (state.sample == null) return;
        try { state.sample(t); }
        catch (Exception e) { Log.Error("animator on " + name + ": state " + state.name + " failed", e); }
    }
}
