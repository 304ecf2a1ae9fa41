/*
 * Times the game's start to its first drawn frame and prints medians beside those of a bare
 * window. TryRun reads the arguments and hands over to Compare, which prepares the archive and the
 * Debug build once, then starts one child of each kind per round. FirstFrame turns a game child's
 * printed line into numbers, and Run is the shared way to start a process, collect its output and
 * wait for it. A failing child, build or game, throws from Run and ends the comparison without
 * results.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using Tessoria.Bench.Window;

namespace Tessoria.Bench;

/// <summary>
/// Start to first frame of the players' Linux build (the archive tools/release makes, unpacked and run with no
/// .NET on the PATH) against the build `dotnet run` makes and runs (the Debug build on the dotnet host), the same
/// through `dotnet run` itself (its up-to-date check included) and a bare MonoGame window, side by side in
/// alternating rounds. "release-window [ROUNDS] [ARCHIVE]": without an archive it builds one first.
/// </summary>
internal static class ReleaseWindowBench
{
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(3);
    private const string MARKER = "first frame drawn ";

    public static bool TryRun(string[] args, out int exitCode)
    {
        // False leaves the arguments to another handler, with the exit code at 0.
        exitCode = 0;
        if (args.Length == 0 || args[0] != "release-window") return false;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        exitCode = Compare(rounds, args.Length > 2 ? Path.GetFullPath(args[2]) : null);
        return true;
    }

    private static int Compare(int rounds, string? archive)
    {
        var root = RepositoryRoot();
        // Holds the unpacked program that the rounds start, so it has to live until the last of
        // them is over.
        using var work = new TempFolder();
        archive ??= BuildArchive(root, work.File("release"));
        var unpacked = work.File("unpacked");
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(archive))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        // Single makes an archive with no top-level folder, or with several, fail here before
        // anything is timed.
        var program = Path.Combine(Directory.GetDirectories(unpacked).Single(), "Tessoria");
        var debugBuild = Path.Combine(root, "src", "Tessoria", "bin", "Debug", "net10.0", "Tessoria.dll");
        // Built before the rounds, so the dll exists and `dotnet run` below finds its build up to
        // date and is timed with the check, not a compile.
        Run("dotnet", ["build", Path.Combine(root, "src", "Tessoria"), "-v", "quiet", "-nologo"], null, TimeSpan.FromMinutes(5));

        var display = XDisplay.Get();
        var published = new List<double>();
        var dll = new List<double>();
        var dotnetRun = new List<double>();
        var dotnetRunGame = new List<double>();
        var bare = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // One run of each kind per round spreads a slow spell of the machine over all of them
            // instead of loading it onto one.
            bare.Add(ChildRuns.Bench(display, ChildTimeout, "first-frame-ms", "window-bare", "1")["first-frame-ms"]);
            published.Add(FirstFrame(program, [], display, withoutDotnet: true).game);
            dll.Add(FirstFrame(ChildProcess.DotnetHost(), [debugBuild], display, withoutDotnet: false).game);
            // The closing "--" ends dotnet's own options, so those FirstFrame appends reach the
            // game.
            var run = FirstFrame(ChildProcess.DotnetHost(), ["run", "--project", Path.Combine(root, "src", "Tessoria"), "--"], display, withoutDotnet: false);
            dotnetRun.Add(run.launch);
            dotnetRunGame.Add(run.game);
        }
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0", c);
        string All(List<double> v) => string.Join(", ", v.Select(F));
        var b = ChildRuns.Median(bare);
        Console.WriteLine("start to first frame, home screen at 540x960, " + rounds + " rounds (medians; the machine is shared, compare within this run):");
        Console.WriteLine("  published build (self-contained, trimmed, ReadyToRun), no .NET on the PATH: " + F(ChildRuns.Median(published)) + " ms (" + All(published) + ")");
        Console.WriteLine("  the dotnet run build (Debug, on the dotnet host): " + F(ChildRuns.Median(dll)) + " ms (" + All(dll) + ")");
        Console.WriteLine("  dotnet run from its launch (build check included): " + F(ChildRuns.Median(dotnetRun)) + " ms (" + All(dotnetRun)
            + "); the game's own count there " + F(ChildRuns.Median(dotnetRunGame)) + " ms");
        Console.WriteLine("  bare MonoGame window: " + F(b) + " ms (" + All(bare) + ")");
        Console.WriteLine("  ratios to the bare window: published " + (ChildRuns.Median(published) / b).ToString("0.00", c)
            + ", dotnet run build " + (ChildRuns.Median(dll) / b).ToString("0.00", c));
        return 0;
    }

    /// <summary>Runs the game for one frame; the game's own count from its process start, and the time from the launch here.</summary>
    private static (double game, double launch) FirstFrame(string program, string[] args, string display, bool withoutDotnet)
    {
        // A new data folder for each run keeps one run's saved state from changing the next.
        using var data = new TempFolder();
        var watch = Stopwatch.StartNew();
        double launch = 0;
        // The callback stamps the marker line as it arrives, and the zero test keeps the first
        // stamp if the marker comes again. Run returns only after all output is handled, so launch
        // is final by then.
        var output = Run(program, [.. args, "--frames", "1", "--data-dir", data.Path], display, ChildTimeout, withoutDotnet,
            line => { if (launch == 0 && line.Contains(MARKER, StringComparison.Ordinal)) launch = watch.Elapsed.TotalMilliseconds; });
        var found = output.Split('\n').FirstOrDefault(l => l.Contains(MARKER, StringComparison.Ordinal))
            ?? throw new InvalidOperationException(program + " printed no first-frame time:\n" + output);
        // Takes the word after the marker: "first frame drawn 412.5 ms" leaves "412.5 ms", and the
        // split gives 412.5.
        var rest = found[(found.IndexOf(MARKER, StringComparison.Ordinal) + MARKER.Length)..];
        return (double.Parse(rest.Split(' ')[0], CultureInfo.InvariantCulture), launch);
    }

    private static string Run(string program, string[] args, string? display, TimeSpan timeout, bool withoutDotnet = false, Action<string>? onLine = null)
    {
        var info = ChildProcess.Program(program, args, display);
        if (withoutDotnet)
        {
            // The names are copied to a list first, so the environment isn't changed while it is
            // being walked.
            foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
                info.Environment.Remove(name);
            // Drops each folder that holds a dotnet file, along with whatever else is in it:
            // "/opt/tools:/opt/dotnet" becomes "/opt/tools" if only the second has one.
            info.Environment["PATH"] = string.Join(':', (info.Environment["PATH"] ?? "").Split(':').Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        }
        using var p = new Process { StartInfo = info };
        var lines = new List<string>();
        void Take(string? line)
        {
            // A null line marks the end of a stream, not output.
            if (line == null) return;
            // The two streams may be read on different threads, so adding to the shared list needs
            // the lock.
            lock (lines) lines.Add(line);
            onLine?.Invoke(line);
        }
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Kills the whole process tree, since `dotnet run` starts the game as a child of its own.
        // The killed process then exits with a nonzero code and is reported below.
        if (!p.WaitForExit(timeout)) p.Kill(true);
        // This wait without a limit also waits for both streams to end, which the timed one
        // doesn't promise; without it the last lines could be missing from the join.
        p.WaitForExit();
        var all = string.Join('\n', lines);
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " " + string.Join(' ', args) + " exited with " + p.ExitCode + ":\n" + all);
        return all;
    }

    private static string BuildArchive(string root, string folder)
    {
        Console.WriteLine("building the Linux archive with tools/release");
        Run("bash", [Path.Combine(root, "tools", "release"), "--rid", "linux-x64", "--out", folder], null, TimeSpan.FromMinutes(10));
        // Exactly one archive must match, or Single throws.
        return Directory.GetFiles(folder, "tessoria-*-linux-x64.tar.gz").Single();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the running binaries to the nearest parent with the solution
        // file; past the root, dir is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessoria.sln"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark runs outside the source tree");
    }
}
