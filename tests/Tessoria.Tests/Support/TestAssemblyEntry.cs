using System.Diagnostics;
using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Engine.Timing;

namespace Tessoria.Tests.Support;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; tests that need a process they can
/// kill run the assembly itself as a child with "prefs-soak": it opens the preferences of its data folder
/// as the game does (TESSORIA_DATA_DIR), logs to the log file there and saves in a loop, one line on
/// standard output per finished save, until it is killed (or a minute has passed).
/// </summary>
public static class TestAssemblyEntry
{
    public const string SoakCommand = "prefs-soak";

    /// <summary>Changes a preference and ends without saving, as a game whose window the player closed.</summary>
    public const string UnsavedExitCommand = "prefs-unsaved-exit";

    public static int Main(string[] args)
    {
        // The child is a process of its own with one engine, as the game is; its preferences are the data folder's.
        Runtime.MakeCurrent(new Runtime(new ManualClock(), new ScriptedInput(), 1, 1));
        if (args.Length == 1 && args[0] == SoakCommand) return Soak();
        if (args.Length == 1 && args[0] == UnsavedExitCommand) return ExitWithUnsavedChange();
        return 0;
    }

    /// <summary>The payload saved with a counter value: large, so that a kill often lands inside a write.</summary>
    public static string Payload(int counter) =>
        string.Concat(Enumerable.Repeat(counter.ToString(CultureInfo.InvariantCulture) + ";", 40_000));

    private static int ExitWithUnsavedChange()
    {
        Log.ToConsole = false;
        PlayerPrefs.SetString("closed_with", "the window");
        return 0;
    }

    private static int Soak()
    {
        Log.ToConsole = false;
        Log.SetFile(AppPaths.LogFile);
        Log.Info("soak saving to " + PlayerPrefs.FilePath);
        var counter = PlayerPrefs.GetInt("counter");
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromMinutes(1))
        {
            counter++;
            PlayerPrefs.SetInt("counter", counter);
            PlayerPrefs.SetString("payload", Payload(counter));
            PlayerPrefs.SetFloat("half", counter / 2f);
            if (!PlayerPrefs.Save()) return 1;
            Console.Out.WriteLine("saved " + counter.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}
