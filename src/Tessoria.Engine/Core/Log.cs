namespace Tessoria.Engine.Core;

public enum LogLevel { Info, Error }

/// <summary>
/// The engine's log: two levels, written to standard output and, once a file is set, to a log file.
/// The console and the file are the process's; a listener hears the lines of its own flow: those written
/// under the host that was running where it subscribed, and those written on that flow or on the tasks it
/// started after subscribing, so that tests running side by side never hear each other's lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;

    /// <summary>Bytes the log file may reach; beyond it the file is moved to "NAME.1" (replacing the one before) and a new one starts.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    /// <summary>Raised for every line of the subscriber's flow (see above), on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written
    {
        add
        {
            if (value == null) return;
            var listener = new Listener(value, scope.Value ??= new object(), Runtime.CurrentOrNull);
            lock (listenersGate) listeners = [.. listeners, listener];
        }
        remove
        {
            lock (listenersGate)
            {
                var i = Array.FindLastIndex(listeners, l => l.handler == value);
                if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
            }
        }
    }

    private sealed record Listener(Action<LogLevel, string> handler, object scope, Runtime? runtime);

    // A flow's mark, set where it first subscribes and carried into the tasks it starts from then on.
    private static readonly AsyncLocal<object?> scope = new();
    private static readonly object listenersGate = new();
    private static Listener[] listeners = [];

    // Set on a flow whose lines go nowhere (see Quietly).
    private static readonly AsyncLocal<bool> quiet = new();

    /// <summary>
    /// Runs the action with its lines, and those of the tasks it starts, going nowhere: not to the console,
    /// the file or any listener. For work done unseen on the game's behalf, whose lines would only mislead.
    /// </summary>
    public static void Quietly(Action action)
    {
        var was = quiet.Value;
        quiet.Value = true;
        try { action(); }
        finally { quiet.Value = was; }
    }

    /// <summary>When false, lines go only to the file and to listeners (quiet test runs).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error with the exception that caused it; its message often quotes outside text, so it is cleaned and cut.</summary>
    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, message + ": " + exception.GetType().Name + ": " + LogText.Clean(exception.Message) + Environment.NewLine + exception.StackTrace);

    /// <summary>Starts (or moves) the log file; a file that cannot be opened is reported and skipped.</summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            if (path == null) return;
            Open(path);
        }
    }

    private static void Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[error] cannot open log file " + path + ": " + e.Message);
        }
    }

    /// <summary>The file has reached its cap: it becomes the one old file kept, and a new one starts.</summary>
    private static void Rotate()
    {
        if (filePath == null) return;
        file?.Dispose();
        file = null;
        try { File.Move(filePath, filePath + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unmovable: the file starts over rather than grow without end.
            try { File.WriteAllBytes(filePath, []); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("[error] log file not rotated: " + e.Message); }
        }
        Open(filePath);
    }

    private static void Write(LogLevel level, string message)
    {
        if (quiet.Value) return;
        var line = (level == LogLevel.Error ? "[error] " : "[info] ") + message;
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            if (file != null)
            {
                var stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line;
                var bytes = System.Text.Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
                if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) Rotate();
                try
                {
                    file?.WriteLine(stamped);
                    fileBytes += bytes;
                }
                catch (IOException e) { Console.Error.WriteLine("[error] log line not written: " + e.Message); }
            }
        }
        var all = Volatile.Read(ref listeners);
        if (all.Length == 0) return;
        var mark = scope.Value;
        var runtime = Runtime.CurrentOrNull;
        foreach (var l in all)
            if ((mark != null && l.scope == mark) || (runtime != null && l.runtime == runtime)) l.handler(level, message);
    }
}
