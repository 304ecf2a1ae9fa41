using System.Runtime.CompilerServices;

namespace Tessoria.Engine.Core;

/// <summary>
/// A class-wide value that each host keeps for itself: read and written through the runtime of the host
/// running on this flow (<see cref="Runtime.Current"/>), so two hosts in one process never see each other's.
/// Declared once as a static readonly key; the value starts as <paramref name="initial"/> makes it, in each
/// host the first time it is read.
/// </summary>
public sealed class HostSlot<T>
{
    private readonly Func<T>? initial;

    internal readonly int id = HostSlots.NextId();

    public HostSlot(Func<T>? initial = null) => this.initial = initial;

    /// <summary>The running host's value.</summary>
    public T Value
    {
        get => Box(Runtime.Current).Value!;
        set => Box(Runtime.Current).Value = value;
    }

    private StrongBox<T> Box(Runtime runtime) => runtime.Slots.Get(id, this, static slot => new StrongBox<T>(slot.initial != null ? slot.initial() : default!));
}

/// <summary>The slot values of one runtime, indexed by slot.</summary>
internal sealed class HostSlots
{
    private static int count;
    private readonly object gate = new();
    private object?[] values = new object?[64];

    internal static int NextId() => Interlocked.Increment(ref count) - 1;

    public TBox Get<TSlot, TBox>(int id, TSlot slot, Func<TSlot, TBox> make) where TBox : class
    {
        var all = Volatile.Read(ref values);
        if (id < all.Length && all[id] is TBox known) return known;
        // Made outside the lock (a first value may read other slots), then kept unless another thread won.
        var made = make(slot);
        lock (gate)
        {
            if (id >= values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, id + 1));
            if (values[id] is TBox raced) return raced;
            values[id] = made;
            return made;
        }
    }
}
