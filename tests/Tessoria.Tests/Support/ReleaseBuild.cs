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

    private static string BuildLinux()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessoria-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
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
