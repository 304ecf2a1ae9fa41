using System.Diagnostics;

namespace Tessoria.Tests.Support;

/// <summary>
/// The X display that window tests draw on: the one in DISPLAY when set, otherwise a private Xvfb started
/// once for the test run (it picks a free display number itself) and stopped when the test process exits.
/// </summary>
public static class XDisplay
{
    private static readonly object Gate = new();
    private static string? display;
    private static string? failure;
    private static Process? xvfb;

    /// <summary>
    /// Set by CI where the display is installed or could be: window tests then never skip, and a display
    /// that cannot be had fails them instead.
    /// </summary>
    public const string RequiredVariable = "TESSORIA_REQUIRE_DISPLAY";

    /// <summary>True when window tests must run here (<see cref="RequiredVariable"/> is set).</summary>
    public static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequiredVariable));

    /// <summary>Why window tests are skipped here, or null when they run (checked without starting anything).</summary>
    public static string? SkipReason => Required ? null : UnavailableReason;

    /// <summary>Why window tests cannot run here, or null when they can (checked without starting anything).</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindOnPath("Xvfb") == null ? "no DISPLAY and no Xvfb installed (apt-get install xvfb libgl1-mesa-dri)" : null;
        }
    }

    /// <summary>True when xdotool is there to move and resize windows from outside.</summary>
    public static bool HasXdotool => FindOnPath("xdotool") != null;

    /// <summary>The display name (":N"), starting Xvfb on first use; throws when it cannot be had.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (display != null) return display;
            if (failure != null) throw new InvalidOperationException(failure);
            var given = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(given)) return display = given;
            if (UnavailableReason is { } reason) throw new InvalidOperationException("window tests must run here, but " + reason);
            try
            {
                display = StartXvfb();
                return display;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                failure = "Xvfb could not be started: " + e.Message;
                throw new InvalidOperationException(failure, e);
            }
        }
    }

    /// <summary>
    /// A private Xvfb of its own screen size (such as "1366x768"), for a test that needs a display unlike the
    /// shared one; stopped on dispose. Throws when Xvfb is not installed.
    /// </summary>
    public static OwnDisplay StartOwn(string screen)
    {
        if (FindOnPath("Xvfb") == null) throw new InvalidOperationException("no Xvfb installed (apt-get install xvfb libgl1-mesa-dri)");
        var (name, process) = Launch(screen + "x24");
        return new OwnDisplay(name, process);
    }

    /// <summary>A display started by <see cref="StartOwn"/>.</summary>
    public sealed class OwnDisplay(string name, Process process) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            process.Dispose();
        }
    }

    private static string StartXvfb()
    {
        var (name, process) = Launch("1280x1400x24");
        xvfb = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return name;
    }

    private static (string name, Process process) Launch(string screen)
    {
        // -displayfd makes Xvfb choose a free display and write its number once it accepts connections. A
        // shell watches this process and ends Xvfb within a second of it, however it ends: a test run that
        // is killed (as the test runner ends its host) leaves no server behind. "-s 0" turns the screen saver
        // off: after ten minutes without input it covers the windows, and frames drawn then cost next to nothing.
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 " + screen + " -nolisten tcp -s 0 & x=$!; trap 'kill $x 2>/dev/null' EXIT; "
            + "trap 'exit 0' TERM INT; while kill -0 " + Environment.ProcessId + " 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done");
        info.ArgumentList.Add(FindOnPath("Xvfb")!);
        var process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number || !int.TryParse(number.Trim(), out _))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        return (":" + number.Trim(), process);
    }

    private static void Stop()
    {
        try
        {
            if (xvfb is { HasExited: false }) xvfb.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    internal static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
