using System.Collections;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Timing;

/// <summary>
/// A routine that waits across frames, owned by a behaviour. Yield null for the next frame, a
/// <see cref="YieldInstruction"/>, another routine (it runs to its end first) or a <see cref="Coroutine"/>.
/// An exception inside the routine is logged and ends that routine only.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waiting;

    /// <summary>The frame in which the routine last advanced: it advances at most once a frame.</summary>
    internal int steppedFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone { get; private set; }

    public override bool KeepWaiting => !isDone;

    public void Stop() => isDone = true;

    /// <summary>Advances the routine if what it waits for is over; false once it has ended.</summary>
    internal bool Step()
    {
        if (isDone) return false;
        steppedFrame = Time.frameCount;
        if (owner.destroyed || !owner.gameObject.activeInHierarchy) { isDone = true; return false; }
        if (waiting != null)
        {
            if (waiting.KeepWaiting) return true;
            waiting = null;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Lifecycle.Report("routine " + top.GetType().Name, owner, e);
                isDone = true;
                return false;
            }
            if (isDone) return false;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case YieldInstruction instruction:
                    instruction.Begin();
                    if (!instruction.KeepWaiting) continue;
                    waiting = instruction;
                    return true;
                default:
                    return true;
            }
        }
        isDone = true;
        return false;
    }
}
