using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Tessoria.Tests.Support;

/// <summary>
/// The players' Linux archive as tools/release makes it from this source tree: built once per test run (it
/// publishes the game) into a temporary folder that goes when the test process ends.
/// </summary>
public static class ReleaseBuild
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10);
    private static readonly Lazy<string> Linux = new(BuildLinux, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The path of tessoria-VERSION-linux-x64.tar.gz.</summary>
    public static string LinuxArchive => Linux.Value;

    /// <summary>Unpacks a .tar.gz into the folder, keeping the files' modes; returns the folder the archive holds.</summary>
    public static string Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        using (var file = File.OpenRead(archive))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        return Assert.Single(Directory.GetDirectories(into));
    }

    /// <summary>
    /// This process's environment without .NET: the PATH without the folders that hold a dotnet program, and
    /// none of the variables that point the host or MSBuild at an installation.
    /// </summary>
    public static Dictionary<string, string?> EnvironmentWithoutDotnet()
    {
        var changes = new Dictionary<string, string?>();
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("NUGET_", StringComparison.OrdinalIgnoreCase))
                changes[name] = null;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var kept = path.Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))).ToList();
        // A folder of nothing keeps the PATH set (and so the shell's default out of it).
        kept.Add(Path.Combine(Path.GetTempPath(), "tessoria-no-dotnet"));
        changes["PATH"] = string.Join(Path.PathSeparator, kept);
        return changes;
    }

    private const string FolderPrefix = "tessoria-release-";

    /// <summary>
    /// The folder a test process builds its archive in: named with the process's id, so that a later run can
    /// tell a folder whose process is gone from one still in use.
    /// </summary>
    internal static string FolderName(int processId) => FolderPrefix + processId + "-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Removes the archive folders in <paramref name="parent"/> whose test process has ended. The test host is
    /// not always let finish its exit handlers, so a run cannot count on removing its own folder at exit; every
    /// run sweeps up after the ones before it instead. Folders of running processes are left alone.
    /// </summary>
    internal static void RemoveLeftOvers(string parent, Func<int, bool> isRunning)
    {
        foreach (var folder in Directory.EnumerateDirectories(parent, FolderPrefix + "*"))
        {
            var rest = Path.GetFileName(folder)[FolderPrefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || isRunning(id))
                continue;
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string BuildLinux()
    {
        RemoveLeftOvers(Path.GetTempPath(), IsRunning);
        var folder = Path.Combine(Path.GetTempPath(), FolderName(Environment.ProcessId));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        var info = ChildProcess.Program("bash", [Repository.PathOf("tools/release"), "--rid", "linux-x64", "--out", folder], display: null);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(BuildTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("tools/release did not finish within " + BuildTimeout.TotalMinutes + " minutes:\n" + output.Result + errors.Result);
        }
        if (process.ExitCode != 0) throw new InvalidOperationException("tools/release failed (" + process.ExitCode + "):\n" + output.Result + errors.Result);
        return Assert.Single(Directory.GetFiles(folder, "tessoria-*-linux-x64.tar.gz"));
    }
}
