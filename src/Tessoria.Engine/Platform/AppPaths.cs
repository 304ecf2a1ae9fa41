using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>
/// Where the player's files live: the preferences and the log. The folder is, in order of precedence,
/// the one given with <see cref="SetDataDir"/> (the --data-dir option), the TESSORIA_DATA_DIR environment
/// variable, the XDG data home on Linux, or the platform's application-data folder. Tests and several
/// players on one machine point it at folders of their own.
/// </summary>
public static class AppPaths
{
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "tessoria.log";
    public const string DataDirVariable = "TESSORIA_DATA_DIR";

    private static string? dataDir { get => dataDirSlot.Value; set => dataDirSlot.Value = value; }
    private static readonly HostSlot<string?> dataDirSlot = new();

    /// <summary>The data folder (not created here; writers create it when they first write).</summary>
    public static string DataDir => dataDir ??= Resolve(
        Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public static string PrefsFile => Path.Combine(DataDir, PrefsFileName);

    public static string LogFile => Path.Combine(DataDir, LogFileName);

    /// <summary>Fixes the data folder; call it before the preferences or the log are first used.</summary>
    public static void SetDataDir(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory)) throw new ArgumentException("the data folder must not be empty", nameof(directory));
        dataDir = Path.GetFullPath(directory);
    }

    /// <summary>
    /// Why the data folder takes no write, or null when it does: the folder is made if missing, and a small
    /// file is written into it, flushed and removed again. A game that cannot write there could save nothing.
    /// </summary>
    public static string? WhyDataDirTakesNoWrite() => WhyTakesNoWrite(DataDir);

    internal static string? WhyTakesNoWrite(string directory)
    {
        var probe = Path.Combine(directory, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return LogText.Clean(e.Message);
        }
    }

    internal static string Resolve(Func<string, string?> environment, bool linux, string applicationData)
    {
        var fromVariable = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return Path.GetFullPath(fromVariable);
        if (linux)
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tessoria");
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "tessoria");
        }
        return Path.Combine(applicationData, "Tessoria");
    }
}
