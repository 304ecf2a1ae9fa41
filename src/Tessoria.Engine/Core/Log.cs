namespace Tessoria.Engine;

public enum LogLevel { Info, Error }

/// <summary>
/// The engine's log: two levels, written to standard output and, once a file is set, to a log file.
/// Listeners (tests, the window's overlay) can watch every line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Written;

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
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[error] cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var line = (level == LogLevel.Error ? "[error] " : "[info] ") + message;
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line);
        }
        Written?.Invoke(level, message);
    }
}
