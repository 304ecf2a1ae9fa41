using System.Collections;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Timing;

internal sealed class CoroutineSystem
{
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> stepping = new();

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error("routine not started: '" + owner.name + "' is inactive or destroyed");
            c.Stop();
            return c;
        }
        // The routine runs up to its first wait at once.
        if (c.Step()) running.Add(c);
        return c;
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < running.Count; i++)
            if (running[i].owner == owner) running[i].Stop();
    }

    public void Run()
    {
        if (running.Count == 0) return;
        stepping.AddRange(running);
        running.Clear();
        foreach (var c in stepping)
        {
            // A routine started this frame (from Start or Update) already ran to its first wait; "yield
            // return null" means the next frame.
            if (c.steppedFrame == Time.frameCount && !c.isDone) { running.Add(c); continue; }
            if (c.Step()) running.Add(c);
        }
        stepping.Clear();
    }
}
