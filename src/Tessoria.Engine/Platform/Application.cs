using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>The running host's facts and requests: the frame rate, quitting; and the system language.</summary>
public static class Application
{
    /// <summary>Frames per second the window aims for.</summary>
    public static int targetFrameRate { get => targetFrameRateSlot.Value; set => targetFrameRateSlot.Value = value; }
    private static readonly HostSlot<int> targetFrameRateSlot = new(() => 60);

    /// <summary>True when no window is shown (tests, benchmarks).</summary>
    public static bool isHeadless { get => isHeadlessSlot.Value; internal set => isHeadlessSlot.Value = value; }
    private static readonly HostSlot<bool> isHeadlessSlot = new(() => true);

    /// <summary>Set once the game asked to quit; the host closes at the end of the frame.</summary>
    public static bool quitRequested { get => quitRequestedSlot.Value; private set => quitRequestedSlot.Value = value; }
    private static readonly HostSlot<bool> quitRequestedSlot = new();

    /// <summary>Raised once when the running host's game asks to quit.</summary>
    public static event Action? quitting
    {
        add => quittingSlot.Value += value;
        remove => quittingSlot.Value -= value;
    }
    private static readonly HostSlot<Action?> quittingSlot = new();

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info("quit requested");
        quittingSlot.Value?.Invoke();
    }

    /// <summary>The system language as an English name ("English", "Spanish", ...), from the current culture or LANG.</summary>
    public static string systemLanguage => SystemInfo.LanguageName;
}
