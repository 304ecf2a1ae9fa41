using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessoria.Tests.Support;

/// <summary>
/// The built game run as a child process in a real window (one game per process: MonoGame cannot run two
/// in one), on the test display, silent (OpenAL's null device), with its own data folder and a work folder
/// for scripts and screenshots; both are removed on dispose, and a game still running is killed.
/// <code>
/// using var game = GameProcess.StartWithScript(["wait 30", "screenshot shot.png", "quit"], "--demo");
/// game.WaitForExit();
/// var shot = game.Screenshot("shot.png");
/// </code>
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Long enough for a cold start under software GL on a loaded machine.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly SemaphoreSlim lineArrived = new(0);

    private GameProcess(string workDir, IReadOnlyList<string> args, bool needsDisplay, IReadOnlyDictionary<string, string?>? environment = null,
        string? program = null)
    {
        WorkDir = workDir;
        DataDir = Path.Combine(workDir, "data");
        Directory.CreateDirectory(DataDir);
        string[] dataDir = args.Contains("--data-dir") ? [] : ["--data-dir", DataDir];
        var display = needsDisplay ? XDisplay.Get() : null;
        ProcessStartInfo info;
        if (program != null)
        {
            info = ChildProcess.Program(program, [.. dataDir, .. args], display);
        }
        else
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Tessoria.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the built game is not beside the tests", dll);
            info = ChildProcess.Dotnet(dll, [.. dataDir, .. args], display);
        }
        info.RedirectStandardInput = true;
        info.WorkingDirectory = workDir;
        info.Environment.Remove("TESSORIA_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The folder the game runs in: relative paths (scripts, screenshots) are inside it.</summary>
    public string WorkDir { get; }

    /// <summary>The game's --data-dir (preferences and log).</summary>
    public string DataDir { get; }

    /// <summary>Everything the game printed so far, standard output and error interleaved.</summary>
    public string Output => string.Join("\n", lines);

    /// <summary>Starts the game in a window with the arguments (a data folder is added unless given).</summary>
    public static GameProcess Start(params string[] args) => new(NewWorkDir(), args, needsDisplay: true);

    /// <summary>Starts the game with no display at all (for option errors and other paths that open no window).</summary>
    public static GameProcess StartWithoutDisplay(params string[] args) => new(NewWorkDir(), args, needsDisplay: false);

    /// <summary>Starts the game with these environment variables set (a null value removes one).</summary>
    public static GameProcess StartWithEnvironment(IReadOnlyDictionary<string, string?> environment, bool needsDisplay, params string[] args) =>
        new(NewWorkDir(), args, needsDisplay, environment);

    /// <summary>
    /// Starts another build of the game (a published program rather than the build beside the tests) in a window,
    /// with these environment variables (a null value removes one) and a script.
    /// </summary>
    public static GameProcess StartProgram(string program, IReadOnlyDictionary<string, string?> environment, IEnumerable<string> script, params string[] args)
    {
        var dir = NewWorkDir();
        File.WriteAllLines(Path.Combine(dir, "input.script"), script);
        return new GameProcess(dir, ["--script", "input.script", .. args], needsDisplay: true, environment, program);
    }

    /// <summary>Writes the script lines to a file in the work folder and starts the game with --script.</summary>
    public static GameProcess StartWithScript(IEnumerable<string> script, params string[] args) => WithScript(script, args, true);

    /// <summary>As <see cref="StartWithScript"/> with no display (for scripts the game must refuse).</summary>
    public static GameProcess StartWithScriptWithoutDisplay(IEnumerable<string> script, params string[] args) => WithScript(script, args, false);

    /// <summary>As <see cref="StartWithScript"/> with these environment variables (a null value removes one).</summary>
    public static GameProcess StartWithScript(IReadOnlyDictionary<string, string?> environment, IEnumerable<string> script, params string[] args) =>
        WithScript(script, args, true, environment);

    private static GameProcess WithScript(IEnumerable<string> script, string[] args, bool needsDisplay, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dir = NewWorkDir();
        File.WriteAllLines(Path.Combine(dir, "input.script"), script);
        return new GameProcess(dir, ["--script", "input.script", .. args], needsDisplay, environment);
    }

    /// <summary>A path in the work folder.</summary>
    public string PathOf(string file) => Path.Combine(WorkDir, file);

    /// <summary>Waits for the game to end (killing it after the timeout, which fails) and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            Kill();
            throw new TimeoutException("the game did not exit within " + (timeout ?? DefaultTimeout).TotalSeconds + " s; output:\n" + Output);
        }
        process.WaitForExit(); // flushes the redirected output
        return process.ExitCode;
    }

    /// <summary>Waits until the game prints a line containing the text; false if it exited or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (DateTime.UtcNow < deadline)
        {
            if (HasLine(text)) return true;
            if (process.HasExited)
            {
                process.WaitForExit();
                return HasLine(text);
            }
            lineArrived.Wait(TimeSpan.FromMilliseconds(100));
        }
        return HasLine(text);
    }

    private bool HasLine(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A screenshot the game saved in its work folder, decoded; fails with the game's output if it is missing.</summary>
    public PngImage Screenshot(string file)
    {
        var path = PathOf(file);
        if (!File.Exists(path)) throw new FileNotFoundException("the game saved no screenshot " + file + "; output:\n" + Output, path);
        return PngImage.Load(path);
    }

    private string? window;

    /// <summary>The game's X window, once it exists (waited for up to the default timeout).</summary>
    public string Window => window ??= FindWindow();

    private string FindWindow()
    {
        var deadline = DateTime.UtcNow + DefaultTimeout;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (XWindowImage.FindWindow(process.Id, "Tessoria") is { } found) return found;
            Thread.Sleep(50);
        }
        throw new InvalidOperationException("the game's window never appeared; output:\n" + Output);
    }

    /// <summary>
    /// Waits until the script reaches "waitfile <paramref name="mark"/>", reads the window's pixels off the X
    /// server (what the screen shows, not what the game holds in its back buffer), runs
    /// <paramref name="then"/> (a resize from outside, say) and creates the file so the script goes on.
    /// </summary>
    public PngImage LookAtWindow(string mark, Action? then = null)
    {
        Assert.True(WaitForLine("script: waiting for " + mark), "the script never reached waitfile " + mark + "; output:\n" + Output);
        var shown = XWindowImage.Capture(Window) ?? throw new InvalidOperationException("the window " + Window + " cannot be read; output:\n" + Output);
        then?.Invoke();
        File.WriteAllText(PathOf(mark), "");
        return shown;
    }

    /// <summary>
    /// For each mark, the window's pixels read by <see cref="LookAtWindow"/> against the screenshot MARK.png the
    /// script took of the same frame right after, of the size <paramref name="size"/> gives for the mark (all
    /// marks the window's starting size when left out). TESSORIA_SHOTS_DIR, when set, keeps both pictures.
    /// </summary>
    public void AssertWindowShowed(IReadOnlyDictionary<string, PngImage> shown, Func<string, (int, int)>? size = null)
    {
        var keep = Environment.GetEnvironmentVariable("TESSORIA_SHOTS_DIR");
        var faults = new List<string>();
        foreach (var (mark, window) in shown)
        {
            var drawn = Screenshot(mark + ".png");
            if (size?.Invoke(mark) is { } expected && (drawn.Width, drawn.Height) != expected)
                faults.Add(mark + ": the game drew " + drawn.Width + "x" + drawn.Height + ", not " + expected);
            var (count, where) = PngImage.Differences(window, drawn);
            // A pixel in a thousand leaves room for a glyph's edge; a stale picture differs in half the window.
            if (count > drawn.Width * drawn.Height / 1000)
                faults.Add(mark + ": the window shows " + count + " of " + drawn.Width * drawn.Height + " pixels unlike the frame drawn, " + where);
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                var name = Path.Combine(keep, Path.GetFileName(WorkDir) + "-" + mark);
                window.Save(name + "-window.png");
                File.Copy(PathOf(mark + ".png"), name + "-drawn.png", true);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The game's log file in its data folder ("" when it wrote none).</summary>
    public string LogText
    {
        get
        {
            var path = Path.Combine(DataDir, "tessoria.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    public int Id => process.Id;

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(WorkDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held for a moment; a leftover temp folder harms nothing.
        }
    }

    private void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own.
        }
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lines.Enqueue(line);
        lineArrived.Release();
    }

    private static string NewWorkDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessoria-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
