using BenchmarkDotNet.Running;
using Tessoria.Bench.Window;

namespace Tessoria.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Window frame-time runs are plain processes; everything else goes to BenchmarkDotNet.
        if (WindowBench.TryRun(args, out var exitCode)) return exitCode;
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
