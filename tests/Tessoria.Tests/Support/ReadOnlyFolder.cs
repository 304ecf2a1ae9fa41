using System.Diagnostics;

namespace Tessoria.Tests.Support;

/// <summary>
/// Makes a folder refuse new files and renames: its write permission is taken away and, for root (whom
/// permissions do not stop), it is also marked immutable with chattr. Where neither holds the tests that
/// need it are skipped and say why.
/// </summary>
internal static class ReadOnlyFolder
{
    /// <summary>Why a read-only folder cannot be had here, or null when it can.</summary>
    public static readonly string? UnavailableReason = OperatingSystem.IsWindows() ? "folder permissions are tested on Unix only" : Probe();

    public static IDisposable Make(string directory)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("folder permissions are tested on Unix only");
        File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (Environment.UserName == "root") Chattr("+i", directory);
        return new Undo(directory);
    }

    private sealed class Undo(string directory) : IDisposable
    {
        public void Dispose()
        {
            if (Environment.UserName == "root") Chattr("-i", directory);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static string? Probe()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessoria-readonly-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (Make(dir))
            {
                try
                {
                    File.WriteAllText(Path.Combine(dir, "probe"), "");
                    return "a read-only folder is still writable here (root, and chattr +i is not available on this file system)";
                }
                catch (UnauthorizedAccessException) { return null; }
                catch (IOException) { return null; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return "a folder cannot be made read-only here: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static void Chattr(string flag, string path)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new IOException("chattr " + flag + " failed: " + process.StandardError.ReadToEnd().Trim());
    }
}

/// <summary>A test that needs a folder it cannot write into; skipped, with the reason, where none can be had.</summary>
internal sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (ReadOnlyFolder.UnavailableReason is { } reason) Skip = reason;
    }
}
