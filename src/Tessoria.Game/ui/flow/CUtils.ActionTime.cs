using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// Timed actions: the moment an action was last marked is kept as plain seconds under action + "_time",
/// counted on the device's local clock from 1970-01-01 00:00 as a local date.
/// </summary>
public static partial class CUtils
{
    private static readonly DateTime localEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Seconds from 1970-01-01 00:00 local time to now, on the device clock.</summary>
    public static double GetCurrentTime() => (DeviceClock.Now - localEpoch).TotalSeconds;

    /// <summary>Days from 1970-01-01 local time to now; its whole part is the day number of daily actions.</summary>
    public static double GetCurrentTimeInDays() => (DeviceClock.Now - localEpoch).TotalDays;

    /// <summary>
    /// Whether at least <paramref name="time"/> whole seconds have passed since the action was marked. An action
    /// never marked is available when <paramref name="availableFirstTime"/> is set; otherwise it is marked now and is not.
    /// </summary>
    public static bool IsActionAvailable(string action, int time, bool availableFirstTime)
    {
        if (!CPlayerPrefs.HasKey(TimeKey(action)))
        {
            if (availableFirstTime) return true;
            SetActionTime(action);
            return false;
        }
        return time <= (int)(GetCurrentTime() - GetActionTime(action));
    }

    public static void SetActionTime(string action) => CPlayerPrefs.SetDouble(TimeKey(action), GetCurrentTime());

    /// <summary>The moment the action was marked, in seconds since 1970; 0 when never marked.</summary>
    public static double GetActionTime(string action) => CPlayerPrefs.GetDouble(TimeKey(action), 0);

    /// <summary>Seconds since the action was marked; 0 when never marked.</summary>
    public static double GetActionDeltaTime(string action) =>
        CPlayerPrefs.HasKey(TimeKey(action)) ? GetCurrentTime() - GetActionTime(action) : 0;

    private static string TimeKey(string action) => PrefKeys.ActionTime(action);
}
