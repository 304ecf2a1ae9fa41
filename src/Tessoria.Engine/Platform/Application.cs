using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>Process-wide facts and requests: the frame rate, quitting, the system language.</summary>
public static class Application
{
    /// <summary>Frames per second the window aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>True when no window is shown (tests, benchmarks).</summary>
    public static bool isHeadless { get; internal set; } = true;

    /// <summary>Set once the game asked to quit; the host closes at the end of the frame.</summary>
    public static bool quitRequested { get; private set; }

    public static event Action? quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Log.Info("quit requested");
        quitting?.Invoke();
    }

    internal static void ResetQuit() => quitRequested = false;

    /// <summary>The system language as an English name ("English", "Spanish", ...), from the current culture or LANG.</summary>
    public static string systemLanguage => SystemInfo.LanguageName;
}
