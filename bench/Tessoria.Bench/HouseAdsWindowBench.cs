using System.Globalization;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Engine.Web;
using Tessoria.Engine.Web.Chromium;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Bench;

/// <summary>
/// A house interstitial in a real window: the world selection with a full-screen page drawn by Chromium over
/// it, against the same screen without it, each run a child process of its own. Modes:
/// "houseads-window [ROUNDS]" (frame times and the browser's memory beside the game's);
/// "houseads-engine on|off FRAMES" (one child run).
/// </summary>
internal static class HouseAdsWindowBench
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Frames = 400;

    // A page of the house ads' kind: heading, a gradient picture, text and an install button.
    private const string Page =
        "<!doctype html><html><head><meta charset='utf-8'><style>body{margin:0;font-family:'DejaVu Sans',sans-serif;background:#2B1055;" +
        "color:#FFD23F;text-align:center}h1{font-size:44px;margin:80px 20px 30px}.pic{margin:0 40px;height:360px;border-radius:18px;" +
        "background:linear-gradient(#FF9F3F,#FF3F7F)}p{font-size:26px;margin:30px 40px}a{display:inline-block;background:#FFD23F;color:#2B1055;" +
        "font-weight:bold;font-size:30px;padding:18px 60px;border-radius:40px;text-decoration:none}</style></head><body>" +
        "<h1>More games from Farrowly</h1><div class='pic'></div><p>Liked this puzzle? Farrowly makes more: calm hexagon puzzles," +
        " quick word games and gardens to grow.</p><a href='https://example.invalid/store'>See the games</a></body></html>";

    /// <summary>Frames the page's first picture may take to come (a browser's start under a busy machine).</summary>
    private const int PageWaitFrames = 60_000;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "houseads-window":
                Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
                return true;
            case "houseads-engine":
                RunEngine(args[1] == "on", int.Parse(args[2], CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    private static void RunEngine(bool withAd, int frames)
    {
        using var pages = new TempFolder();
        File.WriteAllText(Path.Combine(pages.Path, "bench.html"), Page);
        var recorder = new FrameRecorder();
        OvNuestraController? adapter = null;
        var shown = false;
        var browserMb = 0.0;
        // With the page, the run lasts as many frames after its first picture, however long the browser takes to
        // start; a browser that never draws ends the run at the cap, with no frames timed.
        var counted = 0;
        var cap = withAd ? frames + PageWaitFrames : frames;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Benchmark = true, QuitAfterFrames = cap }))
        {
            host.FrameDrawn += n =>
            {
                // The page is opened once the screen has settled, and timing starts when its first picture is drawn.
                if (withAd && !shown && n == 30)
                {
                    adapter!.carpetaPaquete = pages.Path;
                    adapter.mostrarURL("bench.html");
                    shown = true;
                }
                if (!withAd || (adapter?.webViewInter is WebView { frameImage: not null }))
                {
                    recorder.Frame();
                    counted++;
                }
                if (withAd && counted == frames - 1) browserMb = BrowserMegabytes();
                if (withAd && counted >= frames) Application.Quit();
            };
            host.Run(() =>
            {
                Log.ToConsole = false;
                PlayerPrefs.UseMemory();
                AppPaths.SetDataDir(pages.Path);
                TessoriaGame.Start();
                CPlayerPrefs.SetInt(PrefKeys.DayAction(WorldSelectScene.DAILY_GIFT_ACTION), (int)CUtils.GetCurrentTimeInDays());
                SceneManager.LoadScene(GameSetup.WORLD_SELECT);
                adapter = HouseAdsOverlay.Build("");
            });
        }
        WebEngine.Shutdown();
        recorder.Print();
        Console.WriteLine("browser-mb " + browserMb.ToString("0", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Memory of the browser and all its processes, in megabytes (Linux): the proportional set size, so pages
    /// the processes share are counted once in all rather than once in each.
    /// </summary>
    private static double BrowserMegabytes()
    {
        var root = ((ChromiumWebEngine)WebEngine.Current).BrowserProcessId;
        if (root == 0 || !OperatingSystem.IsLinux()) return 0;
        var total = 0L;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                if (pid != root && !DescendsFrom(pid, root)) continue;
                var pss = File.ReadAllLines(Path.Combine(dir, "smaps_rollup")).FirstOrDefault(l => l.StartsWith("Pss:", StringComparison.Ordinal));
                if (pss == null) continue;
                total += long.Parse(pss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
                // A process that ended while it was read.
            }
        }
        return total / 1024.0;
    }

    private static bool DescendsFrom(int pid, int root)
    {
        for (var i = 0; i < 16 && pid > 1; i++)
        {
            var status = File.ReadAllLines("/proc/" + pid + "/status");
            pid = int.Parse(status.First(l => l.StartsWith("PPid:", StringComparison.Ordinal))[5..].Trim(), CultureInfo.InvariantCulture);
            if (pid == root) return true;
        }
        return false;
    }

    private static void Compare(int rounds)
    {
        var display = XDisplay.Get();
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.00", c);
        var on = new List<Dictionary<string, double>>();
        var off = new List<Dictionary<string, double>>();
        for (var r = 0; r < rounds; r++)
        {
            off.Add(ChildRuns.Bench(display, TimeSpan.FromMinutes(2), "frame-ms", "houseads-engine", "off", Frames.ToString(c)));
            on.Add(ChildRuns.Bench(display, TimeSpan.FromMinutes(2), "frame-ms", "houseads-engine", "on", Frames.ToString(c)));
        }
        double M(List<Dictionary<string, double>> runs, string key) => ChildRuns.Median(runs.Select(v => v[key]));
        Console.WriteLine("window " + Width + "x" + Height + ", world selection, " + rounds + " rounds, " + Frames + " frames a run (medians)");
        Console.WriteLine("without a house interstitial: " + F(M(off, "frame-ms")) + " ms a frame (median frame " + F(M(off, "frame-median-ms")) + " ms), game peak " + F(M(off, "peak-mb")) + " MB");
        Console.WriteLine("with a house interstitial:    " + F(M(on, "frame-ms")) + " ms a frame (median frame " + F(M(on, "frame-median-ms")) + " ms), game peak " + F(M(on, "peak-mb")) + " MB, browser " + F(M(on, "browser-mb")) + " MB");
    }
}
