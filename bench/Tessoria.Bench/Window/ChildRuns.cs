using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Bench.Window;

/// <summary>
/// What every window comparison does alike: one run per child process on the display (two MonoGame games
/// cannot share a process), the "key value" lines a child prints read back, medians over rounds, and a
/// throwaway data folder for the game.
/// </summary>
internal static class ChildRuns
{
    /// <summary>Runs this benchmark program with the arguments and reads the numbers it prints.</summary>
    /// <param name="required">A key the child must print, or null when any output is accepted.</param>
    public static Dictionary<string, double> Bench(string display, TimeSpan timeout, string? required, params string[] args)
    {
        var stdout = Run(display, timeout, [Assembly.GetExecutingAssembly().Location, .. args], string.Join(' ', args));
        var values = new Dictionary<string, double>();
        foreach (var line in stdout.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) values[parts[0]] = v;
        }
        if (required != null && !values.ContainsKey(required)) throw new InvalidOperationException(args[0] + " printed no timings:\n" + stdout);
        return values;
    }

    /// <summary>Runs a .NET program on the display to its end and returns what it printed; a failed run throws.</summary>
    public static string Run(string display, TimeSpan timeout, string[] args, string? name = null)
    {
        var (exitCode, stdout, stderr) = RunToEnd(StartInfo(display, args), timeout);
        if (exitCode != 0) throw new InvalidOperationException((name ?? string.Join(' ', args)) + " exited with " + exitCode + ":\n" + stdout + stderr);
        return stdout;
    }

    /// <summary>Runs a process to its end (killed, with its children, past the timeout) and returns its exit code and what it printed.</summary>
    public static (int exitCode, string stdout, string stderr) RunToEnd(ProcessStartInfo info, TimeSpan timeout)
    {
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeout)) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>A .NET program on the display with its output redirected and the sound muted.</summary>
    public static ProcessStartInfo StartInfo(string display, string[] args) => ChildProcess.Dotnet(args[0], args[1..], display);

    /// <summary>The engine in a real window in this process, timed by the recorder, which then prints its timings.</summary>
    public static void Engine(WindowOptions options, FrameRecorder recorder, Action start, Action<WindowHost>? prepare = null)
    {
        using (var host = new WindowHost(options))
        {
            prepare?.Invoke(host);
            host.FrameDrawn += _ => recorder.Frame();
            host.Run(start);
            var c = CultureInfo.InvariantCulture;
            var runtime = host.Runtime!;
            // What the last frame would cost drawn whole, as every frame was before the kept layer, and what the frames cost.
            Console.WriteLine("overdraw-whole " + Overdraw.Of(runtime.LastFrame, runtime.ScreenWidth, runtime.ScreenHeight).ToString("0.00", c));
            Console.WriteLine("overdraw " + host.Overdraw.ToString("0.00", c));
            Console.WriteLine("layer-frames " + host.LayerFrames.ToString(c));
        }
        recorder.Print();
    }

    /// <summary>Gives the action a fresh data folder of its own and removes it afterwards.</summary>
    public static T WithDataDir<T>(Func<string, T> action)
    {
        using var data = new TempFolder();
        return action(data.Path);
    }

    public static void WithDataDir(Action<string> action) => WithDataDir(data =>
    {
        action(data);
        return true;
    });

    /// <summary>
    /// The share of one core (all threads) the game's own process uses over <paramref name="span"/>, measured
    /// after <paramref name="settle"/> from its start; the game is killed afterwards.
    /// </summary>
    public static double CoreShare(string display, string[] gameArgs, TimeSpan settle, TimeSpan span)
    {
        using var p = Process.Start(StartInfo(display, [Path.Combine(AppContext.BaseDirectory, "Tessoria.dll"), .. gameArgs]))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(settle);
            var before = CpuTicks(p.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(span);
            // Linux counts process time in clock ticks of 1/100 s.
            return (CpuTicks(p.Id) - before) / 100.0 / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            p.Kill(true);
            p.WaitForExit();
        }
    }

    /// <summary>User plus system time of a process and all its threads, from /proc/PID/stat.</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText("/proc/" + pid + "/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
