/*
 * Picks the tool to run from the command line. Main offers the arguments to one TryRun after
 * another, and the first that returns true ends the process with the exit code it set. Arguments
 * that none of them takes go whole to BenchmarkDotNet, which looks for benchmark classes in this
 * assembly.
 */
using BenchmarkDotNet.Running;
using Tessoria.Bench.Shots;
using Tessoria.Bench.Window;

namespace Tessoria.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Matches one argument alone, so --help followed by anything else falls through to the
        // modes below.
        if (args is ["help"] or ["--help"])
        {
            Console.WriteLine("dotnet run -c Release --project bench/Tessoria.Bench -- MODE ...\n" + ShotsTool.USAGE
                + "\nthe window frame-time runs are named in their classes; any other arguments go to BenchmarkDotNet (--list flat, --filter ...)");
            return 0;
        }
        // Window frame-time runs are plain processes; everything else goes to BenchmarkDotNet.
        if (ShotsTool.TryRun(args, out var exitCode)) return exitCode;
        if (WindowBench.TryRun(args, out exitCode)) return exitCode;
        if (PuzzleWindowBench.TryRun(args, out exitCode)) return exitCode;
        if (ScreensWindowBench.TryRun(args, out exitCode)) return exitCode;
        if (IdleWindowBench.TryRun(args, out exitCode)) return exitCode;
        if (AdsWindowBench.TryRun(args, out exitCode)) return exitCode;
        if (HouseAdsWindowBench.TryRun(args, out exitCode)) return exitCode;
        if (AdsServerLoadBench.TryRun(args, out exitCode)) return exitCode;
        if (DailyGenerationBench.TryRun(args, out exitCode)) return exitCode;
        if (ReleaseWindowBench.TryRun(args, out exitCode)) return exitCode;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
