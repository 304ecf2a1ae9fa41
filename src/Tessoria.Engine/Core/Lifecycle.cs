/*
 * Tracks which behaviours have woken, been enabled and started, and calls their notifications from
 * those flags. Added and EndBatch lead to Wake, which files a behaviour for updating, runs Awake
 * and goes on to Enable, which queues Start; RunStarts, RunUpdates and RunLateUpdates then work
 * through the queue and the two lists. RefreshEnabled and RefreshActive feed later changes into
 * the same Enable and Disable steps. Destruction disables first, then retires behaviours, leaving
 * null holes in the lists that FlushDestroys may compact. FlushDestroys must not be called from
 * inside an update loop, because compaction moves entries.
 */
using System.Reflection;

namespace Tessoria.Engine.Core;

/// <summary>
/// Drives the notifications of behaviours: wakes them when made (or when first activated), enables and
/// disables them, runs Start before their first frame, Update and LateUpdate every frame, and destroys
/// objects at once or at the end of the frame. A notification that throws is logged with the object's name
/// and the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Caches the reflection result per type. It is static, so every instance shares it and access
    /// goes through a lock.
    /// </summary>
    private static readonly Dictionary<Type, (bool update, bool late)> Overrides = new();

    /// <summary>
    /// Ordered by first wake. A behaviour's updateSlot is its index here, so entries are nulled on
    /// removal and only Squeeze may move them.
    /// </summary>
    private readonly List<Behaviour?> updates = new();
    private readonly List<Behaviour?> lateUpdates = new();
    private readonly Queue<Behaviour> starts = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Behaviour> batch = new();
    private int batchDepth;
    /// <summary>
    /// Counts the null holes in updates alone; those in lateUpdates are not included.
    /// </summary>
    private int removedSlots;

    /// <summary>Number of behaviours receiving Update (for benchmarks and diagnostics).</summary>
    public int UpdateCount => updates.Count - removedSlots;

    /// <summary>While a batch is open (a scene or template being built) wake-ups wait until it closes.</summary>
    public void BeginBatch() => batchDepth++;

    /// <summary>
    /// Only the outermost close wakes anything. The list is copied and cleared first because an
    /// Awake may open a batch of its own and refill it. Behaviours on inactive objects are passed
    /// over here and wake when Propagate activates them.
    /// </summary>
    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        var pending = batch.ToArray();
        batch.Clear();
        foreach (var b in pending)
            if (!b.destroyed && b.gameObject.activeInHierarchy) Wake(b);
    }

    public void Added(Behaviour b)
    {
        if (batchDepth > 0) { batch.Add(b); return; }
        if (b.gameObject.activeInHierarchy) Wake(b);
    }

    /// <summary>
    /// The awoken flag is set before Awake runs, so activity changes made inside Awake cannot run
    /// it twice. A throwing Awake is logged and the behaviour is still enabled.
    /// </summary>
    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            var (update, late) = OverridesOf(b.GetType());
            if (update) { b.updateSlot = updates.Count; updates.Add(b); }
            if (late) { b.lateUpdateSlot = lateUpdates.Count; lateUpdates.Add(b); }
            try { b.Awake(); }
            catch (Exception e) { Report("Awake", b, e); }
            if (b.destroyed) return;
        }
        // Checked after Awake, which may have disabled the behaviour or deactivated its object.
        if (b.enabled && b.gameObject.activeInHierarchy) Enable(b);
    }

    /// <summary>
    /// enableNotified pairs OnEnable with OnDisable, so repeated calls do nothing. startQueued
    /// keeps a behaviour that is toggled off and on before its Start from entering the queue twice.
    /// </summary>
    private void Enable(Behaviour b)
    {
        if (b.enableNotified) return;
        b.enableNotified = true;
        try { b.OnEnable(); }
        catch (Exception e) { Report("OnEnable", b, e); }
        if (!b.started && !b.startQueued && !b.destroyed)
        {
            b.startQueued = true;
            starts.Enqueue(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enableNotified) return;
        b.enableNotified = false;
        try { b.OnDisable(); }
        catch (Exception e) { Report("OnDisable", b, e); }
    }

    /// <summary>
    /// Before the first wake nothing is sent, since Wake reads the enabled flag itself.
    /// </summary>
    public void RefreshEnabled(Behaviour b)
    {
        if (!b.awoken || b.destroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Recomputes the effective active flag below t and sends the notifications that follow.</summary>
    public void RefreshActive(Transform t)
    {
        var parentActive = t.parent == null || t.parent.gameObject.activeInHierarchy;
        Propagate(t, parentActive);
    }

    /// <summary>
    /// Example: activating a child under an inactive parent gives now = false and was = false, so
    /// nothing is sent until the parent itself becomes active.
    /// </summary>
    private void Propagate(Transform t, bool parentActive)
    {
        var go = t.gameObject;
        if (go.destroyed) return;
        var now = parentActive && go.activeSelf;
        var was = go.activeInHierarchy;
        if (now == was)
        {
            // Unchanged here means unchanged below.
            return;
        }
        // Set before the notifications, so that they and Wake see the new state.
        go.activeInHierarchy = now;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            if (now)
            {
                // Keeps Awake from running while the tree is still being built; EndBatch wakes the
                // behaviours held in the batch.
                if (batchDepth > 0 && !b.awoken) continue;
                Wake(b);
            }
            else
            {
                Disable(b);
                // Deactivating the object stops routines even on a behaviour that was already
                // disabled, whereas clearing enabled alone leaves them running.
                Runtime.Current.Coroutines.StopAll(b);
            }
        }
        for (var i = 0; i < t.childCount; i++) Propagate(t.GetChild(i), now);
    }

    public void RunStarts()
    {
        // The count is taken up front: with three queued, a fourth added by one of their Starts
        // waits for the next call.
        var n = starts.Count;
        while (n-- > 0 && starts.TryDequeue(out var b))
        {
            // Cleared before the checks below, so a behaviour skipped as inactive can be queued
            // again by Enable.
            b.startQueued = false;
            if (b.destroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when it is next enabled
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { Report("Start", b, e); }
        }
    }

    public void RunUpdates()
    {
        // Entries appended during the loop wait for the next call. Removal only nulls an entry, so
        // the indexes stay valid while callbacks destroy behaviours.
        var count = updates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updates[i];
            if (b == null || !b.started || !b.enableNotified) continue;
            try { b.Update(); }
            catch (Exception e) { Report("Update", b, e); }
        }
    }

    public void RunLateUpdates()
    {
        var count = lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lateUpdates[i];
            if (b == null || !b.started || !b.enableNotified) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Report("LateUpdate", b, e); }
        }
    }

    /// <summary>Tells every active behaviour under the roots that the application paused or resumed.</summary>
    public static void SendApplicationPause(IEnumerable<GameObject> roots, bool pause)
    {
        foreach (var root in roots)
            foreach (var b in root.GetComponentsInChildren<Behaviour>())
            {
                // The list was collected beforehand, so an earlier handler may have disabled or
                // destroyed this one.
                if (!b.isActiveAndEnabled) continue;
                try { b.OnApplicationPause(pause); }
                catch (Exception e) { Report("OnApplicationPause", b, e); }
            }
    }

    public void QueueDestroy(GameObject go)
    {
        if (go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    public void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Runs the destructions requested during the frame.</summary>
    public void FlushDestroys()
    {
        // Count is read again on each step, so component destructions requested by an OnDestroy in
        // this loop run in the same pass. Those requested during the object loop below stay queued
        // for the next flush.
        for (var i = 0; i < componentDestroyQueue.Count; i++) DestroyComponent(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        // With 65 holes, a list of 129 entries is compacted (65 > 64) but one of 130 is not (65 >
        // 65 fails).
        if (removedSlots > 64 && removedSlots > updates.Count / 2) Compact();
    }

    /// <summary>
    /// The whole tree gets OnDisable before any OnDestroy. Unlinking comes last, so failures logged
    /// on the way still show the full path.
    /// </summary>
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        DisableTree(go.transform);
        DestroyTree(go.transform);
        var t = go.transform;
        if (t.parent != null) t.parent.DetachChildForDestroy(t);
        else Runtime.Current.Scenes.RemoveRoot(go);
    }

    private void DisableTree(Transform t)
    {
        foreach (var c in t.gameObject.Components)
            if (c is Behaviour b && !b.destroyed) Disable(b);
        for (var i = 0; i < t.childCount; i++) DisableTree(t.GetChild(i));
    }

    private void DestroyTree(Transform t)
    {
        var go = t.gameObject;
        // Marked before OnDestroy runs, so AddComponent throws instead of changing the list being
        // walked.
        go.destroyed = true;
        foreach (var c in go.Components)
        {
            if (c.destroyed) continue;
            if (c is Behaviour b) Retire(b);
            c.destroyed = true;
        }
        for (var i = 0; i < t.childCount; i++) DestroyTree(t.GetChild(i));
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            Retire(b);
        }
        c.destroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>
    /// OnDestroy goes only to behaviours that have woken. Slots are reset to -1 after nulling, so a
    /// hole is not counted twice.
    /// </summary>
    private void Retire(Behaviour b)
    {
        Runtime.Current.Coroutines.StopAll(b);
        if (b.awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Report("OnDestroy", b, e); }
        }
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; removedSlots++; }
        if (b.lateUpdateSlot >= 0) { lateUpdates[b.lateUpdateSlot] = null; b.lateUpdateSlot = -1; }
    }

    private void Compact()
    {
        Squeeze(updates, (b, i) => b.updateSlot = i);
        Squeeze(lateUpdates, (b, i) => b.lateUpdateSlot = i);
        removedSlots = 0;
    }

    /// <summary>
    /// Closes the holes and keeps the order: [A, null, B] becomes [A, B], B's slot changes from 2
    /// to 1, and one tail entry is cut.
    /// </summary>
    private static void Squeeze(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private static (bool update, bool late) OverridesOf(Type type)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(type, out var known)) return known;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // The lookup finds the most derived parameterless method; if Behaviour itself declares
            // it, the type has no override and is left out of the list.
            var update = type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            Overrides[type] = (update, late);
            return (update, late);
        }
    }

    internal static void Report(string what, Component c, Exception e) =>
        Log.Error(what + " of " + c.GetType().Name + " on '" + PathOf(c) + "' failed", e);

    /// <summary>
    /// Names are gathered from the object up to its root, then reversed, giving for example
    /// "Root/Panel/Button". Once both component and object are destroyed, only the object's name is
    /// returned.
    /// </summary>
    internal static string PathOf(Component c)
    {
        if (c.destroyed && c.gameObject.destroyed) return c.name;
        var parts = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
