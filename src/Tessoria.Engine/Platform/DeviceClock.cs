using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>
/// The device's wall clock, behind one switch so that tests can move days without waiting. An override
/// returns the moment to report: a value of kind Utc is taken as a UTC instant, any other as local time.
/// </summary>
public static class DeviceClock
{
    private static Func<DateTime>? source { get => sourceSlot.Value; set => sourceSlot.Value = value; }
    private static readonly HostSlot<Func<DateTime>?> sourceSlot = new();

    /// <summary>The local date and time.</summary>
    public static DateTime Now
    {
        get
        {
            if (source == null) return DateTime.Now;
            var v = source();
            return v.Kind == DateTimeKind.Utc ? v.ToLocalTime() : DateTime.SpecifyKind(v, DateTimeKind.Local);
        }
    }

    /// <summary>The same moment in UTC.</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (source == null) return DateTime.UtcNow;
            var v = source();
            return v.Kind == DateTimeKind.Utc ? v : DateTime.SpecifyKind(v, DateTimeKind.Local).ToUniversalTime();
        }
    }

    /// <summary>Replaces the clock; null goes back to the system clock.</summary>
    public static void Override(Func<DateTime>? clock) => source = clock;
}
