namespace Tessoria.Engine.Timing;

/// <summary>
/// Something a routine can wait for. <see cref="Begin"/> runs when a routine yields it (so an instance can be
/// reused), and the routine resumes on the first frame where <see cref="KeepWaiting"/> is false.
/// </summary>
public abstract class YieldInstruction
{
    protected internal virtual void Begin() { }

    public abstract bool KeepWaiting { get; }
}
