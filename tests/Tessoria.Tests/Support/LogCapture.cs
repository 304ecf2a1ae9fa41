/*
 * Subscribes to the static Log.Written event on construction and unsubscribes on Dispose; until
 * then the event keeps the instance referenced and collecting.
 */
using Tessoria.Engine.Core;

namespace Tessoria.Tests.Support;

/// <summary>Records the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel level, string text)> lines = new();

    public LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel level, string text)> Lines => lines;

    /// <summary>
    /// Filtered anew on each enumeration, so errors logged later appear too.
    /// </summary>
    public IEnumerable<string> Errors => lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string text) => lines.Add((level, text));
}
