/*
 * Turns a command line into one of three jobs: packing a published build, writing the icon files
 * or printing the version. Main wraps Run, which picks the command, and maps the exceptions thrown
 * beneath it to exit codes. For packing, Package reads the options, has Packaging check the build
 * and write the archive, then reads that archive back to confirm that the native libraries are in
 * it.
 */
using System.Globalization;

namespace Tessoria.Release;

/// <summary>
/// The release tool that tools/release calls: it packs a published build of the game for players and writes
/// the game's icon files.
/// </summary>
public static class Program
{
    public const string USAGE =
        "Usage: Tessoria.Release package --rid RID --published DIR --out DIR\n" +
        "         check the published build, lay it out for players and write tessoria-VERSION-RID.tar.gz or .zip to DIR\n" +
        "       Tessoria.Release icons DIR\n" +
        "         write the game's icon as tessoria-SIZE.png files\n" +
        "       Tessoria.Release version\n" +
        "         print the game's version\n" +
        "RID: " + "linux-x64, win-x64, osx-arm64";

    /// <summary>
    /// Returns 0 on success, 2 with the usage text for a bad command line, and 1 when the work
    /// itself fails, as when Packaging rejects an incomplete build. Exceptions of other types are
    /// not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Tessoria.Release: " + e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tessoria.Release: " + e.Message);
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "version":
                Console.WriteLine(BuildInfo.Version);
                return 0;
            case "icons":
                if (args.Length != 2) throw new ArgumentException("icons needs a folder");
                foreach (var path in IconFiles.WritePngs(args[1])) Console.WriteLine(path);
                return 0;
            case "package":
                return Package(args.AsSpan(1));
            case "--help":
            case "-h":
                Console.WriteLine(USAGE);
                return 0;
            default:
                throw new ArgumentException(args.Length == 0 ? "no command" : "unknown command '" + args[0] + "'");
        }
    }

    private static int Package(ReadOnlySpan<string> args)
    {
        string? rid = null, published = null, outFolder = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The value is fetched before the option's name is checked, so an unknown option in
            // last place is reported as needing a value. A repeated option keeps its last value.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--rid": rid = value; break;
                case "--published": published = value; break;
                case "--out": outFolder = value; break;
                default: throw new ArgumentException("unknown option '" + args[i] + "'");
            }
            // Together with the loop's own step this moves on by a pair: options sit at 0, 2 and
            // 4, their values at 1, 3 and 5.
            i++;
        }
        if (rid == null || published == null || outFolder == null) throw new ArgumentException("package needs --rid, --published and --out");
        // An unknown RID stops here, before anything is written to the output folder.
        var target = Target.Find(rid) ?? throw new ArgumentException("no release for '" + rid + "'");
        var archive = Packaging.Package(target, BuildInfo.Version, published, outFolder);
        var entries = Packaging.Entries(archive);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{archive}: {new FileInfo(archive).Length / 1048576.0:0.0} MB, {entries.Count} files"));
        // The native libraries as the archive lists them, where the platform will look for them.
        var programFolder = target.BaseName(BuildInfo.Version) + "/" + (target.ProgramFolder.Length > 0 ? target.ProgramFolder + "/" : "");
        foreach (var library in target.Libraries)
        {
            // An exact, case-sensitive match on the full entry name, which starts with the
            // archive's root folder and uses forward slashes.
            var found = entries.Contains(programFolder + library.File);
            Console.WriteLine("  " + (found ? "has " : "LACKS ") + programFolder + library.File + " (" + library.Use + ")");
            // Stops at the first library not found; the archive has its final name by now and
            // stays on disk, so callers must heed the exit code.
            if (!found) return 1;
        }
        return 0;
    }
}
