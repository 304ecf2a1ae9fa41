namespace Tessoria.Engine.Core;

public enum LogLevel { Info, Error }

/// <summary>
/// The engine's log: two levels, written to standard output and, once a file is set, to a log file.
/// Listeners (tests, the window's overlay) can watch every line.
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

    internal static void ResetLimits() => MaxFileBytes = DefaultMaxFileBytes;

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
        Written?.Invoke(level, message);
    }
}
