namespace Tessoria.Engine.UI;

/// <summary>
/// One named state of an <see cref="Animator"/>: a length in seconds, an optional sampler that poses the
/// object at a normalised time (0 at the start, 1 at the end), and the state that follows when it ends.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, Action<float>? sample, string? next, bool loop)
    {
        this.name = name;
        this.length = MathF.Max(0, length);
        this.sample = sample;
        this.next = next;
        this.loop = loop;
    }

    public string name { get; }

    /// <summary>Seconds from the start of the state to its end.</summary>
    public float length { get; }

    public Action<float>? sample { get; }

    /// <summary>The state entered when this one reaches its end; null to stay, holding the end pose.</summary>
    public string? next { get; }

    /// <summary>Plays over and over (and never moves on to <see cref="next"/>).</summary>
    public bool loop { get; }
}
