using System.Formats.Tar;
using System.IO.Compression;

namespace Tessoria.Release;

/// <summary>
/// Lays a platform's published build out as players get it (the game, its README, the icon files, on Linux
/// the desktop entry and install.sh, on macOS an app bundle) and packs it into the platform's archive.
/// </summary>
public static class Packaging
{
    /// <summary>The files beside this tool that go into the archives (README templates, desktop entry, install.sh, Info.plist).</summary>
    public static string FilesFolder => Path.Combine(AppContext.BaseDirectory, "release-files");

    /// <summary>Checks, lays out and packs one platform's build; returns the archive's path.</summary>
    public static string Package(Target target, string version, string published, string outFolder)
    {
        var problems = BuildCheck.Problems(target, published);
        if (problems.Count > 0)
            throw new InvalidOperationException("the " + target.Rid + " build in " + published + " is not whole:\n  " + string.Join("\n  ", problems));
        Directory.CreateDirectory(outFolder);
        var name = target.BaseName(version);
        var staging = Path.Combine(outFolder, ".staging-" + target.Rid);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            var root = Path.Combine(staging, name);
            LayOut(target, version, published, root);
            var archive = Path.Combine(outFolder, name + target.Extension);
            var part = archive + ".part";
            if (target.Extension == ".tar.gz") WriteTarGz(root, part);
            else WriteZip(root, part);
            File.Move(part, archive, overwrite: true);
            return archive;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>The folder players unpack: the published files where the platform runs them, and the extras.</summary>
    public static void LayOut(Target target, string version, string published, string root)
    {
        var program = Path.Combine(root, target.ProgramFolder);
        CopyTree(published, program);
        MakeExecutable(Path.Combine(program, target.Program));
        File.WriteAllText(Path.Combine(root, "README.txt"), Template(target.ReadmeTemplate, version));
        switch (target.Rid)
        {
            case "linux-x64":
                File.Copy(Path.Combine(FilesFolder, "tessoria.desktop"), Path.Combine(root, "tessoria.desktop"));
                var install = Path.Combine(root, "install.sh");
                File.Copy(Path.Combine(FilesFolder, "install.sh"), install);
                MakeExecutable(install);
                IconFiles.WritePngs(Path.Combine(root, "icons"));
                break;
            case "win-x64":
                File.WriteAllBytes(Path.Combine(root, "tessoria.ico"), IconFiles.Ico());
                break;
            case "osx-arm64":
                var contents = Path.Combine(root, "Tessoria.app", "Contents");
                File.WriteAllText(Path.Combine(contents, "Info.plist"), Template("Info.plist", version));
                Directory.CreateDirectory(Path.Combine(contents, "Resources"));
                File.WriteAllBytes(Path.Combine(contents, "Resources", "tessoria.icns"), IconFiles.Icns());
                break;
        }
    }

    /// <summary>The archive's file names, with the folder they are in.</summary>
    public static List<string> Entries(string archive)
    {
        var names = new List<string>();
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var reader = new TarReader(gz);
            while (reader.GetNextEntry() is { } entry)
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile) names.Add(entry.Name);
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            names.AddRange(zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName));
        }
        return names;
    }

    private static string Template(string file, string version) =>
        File.ReadAllText(Path.Combine(FilesFolder, file)).Replace("@VERSION@", version, StringComparison.Ordinal);

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void MakeExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    /// <summary>Every file under the root, the root's own name first in each path, sorted so archives list the same way each time.</summary>
    private static IEnumerable<(string path, string name)> Files(string root)
    {
        var parent = Path.GetDirectoryName(root)!;
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (f, Path.GetRelativePath(parent, f).Replace('\\', '/')))
            .OrderBy(f => f.Item2, StringComparer.Ordinal);
    }

    private static void WriteTarGz(string root, string archive)
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        // Folders first, so tools that do not make missing folders unpack it too.
        var parent = Path.GetDirectoryName(root)!;
        foreach (var dir in new[] { root }.Concat(Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)).OrderBy(d => d, StringComparer.Ordinal))
            tar.WriteEntry(dir, Path.GetRelativePath(parent, dir).Replace('\\', '/'));
        foreach (var (path, name) in Files(root)) tar.WriteEntry(path, name);
    }

    private static void WriteZip(string root, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name) in Files(root))
        {
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            entry.LastWriteTime = File.GetLastWriteTime(path);
            // The Unix mode in the upper half, so macOS keeps the program executable.
            if (!OperatingSystem.IsWindows()) entry.ExternalAttributes = (int)(((uint)File.GetUnixFileMode(path) | 0x8000u) << 16);
            using var input = File.OpenRead(path);
            using var output = entry.Open();
            input.CopyTo(output);
        }
    }
}
