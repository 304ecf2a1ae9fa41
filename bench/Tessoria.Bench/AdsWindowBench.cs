using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessoria.AdFramework.Ads;
using Tessoria.AdsServer;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game;

namespace Tessoria.Bench;

/// <summary>
/// The ad framework in a real window, each run a child process of its own. Modes:
/// "ads-window [ROUNDS]": frame time of the home screen while the ad configuration request is outstanding
/// against a server that never answers, against the same screen whose requests were answered at once (an
/// unknown application: the framework stays on its defaults) and against the screen with ads off; and the
/// seconds from the game's start to its first interstitial ready to show with the local ads server (the
/// menus start none, so this is when a finished level could first show one), while the player goes from the
/// home screen to world selection at once. "ads-frames silent|answered|none FRAMES" is one child run.
/// </summary>
internal static class AdsWindowBench
{
    private const int Width = 720;
    private const int Height = 1280;
    private const int Frames = 600;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(2);

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "ads-window":
                Compare(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
                return true;
            case "ads-frames":
                RunFrames(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    private static void RunFrames(string mode, int frames)
    {
        Log.ToConsole = false;
        // "silent" accepts and never answers: the configuration request stays out for the whole run.
        // "answered" answers every request at once with "[]", an application the server does not hold.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<TcpClient>();
        var answer = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n[]"u8.ToArray();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                if (mode == "silent")
                {
                    held.Add(client);
                    continue;
                }
                var stream = client.GetStream();
                var buffer = new byte[4096];
                await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false);
                await stream.WriteAsync(answer);
                client.Dispose();
            }
        });
        var recorder = new FrameRecorder(frames);
        var outstanding = false;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Benchmark = true, QuitAfterFrames = frames }))
        {
            host.FrameDrawn += _ =>
            {
                recorder.Frame();
                outstanding = PubliController.publiController is { } p && !p.configuracionTerminada;
            };
            host.Run(() =>
            {
                PlayerPrefs.UseMemory();
                AdsSettings.Current = new AdsSettings { adsServer = mode == "none" ? "" : "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/" };
                TessoriaGame.Start();
                SceneManager.LoadScene(GameSetup.HOME);
            });
        }
        recorder.Print();
        Console.WriteLine("outstanding " + (outstanding ? 1 : 0));
    }

    private static void Compare(int rounds)
    {
        var display = XDisplay.Get();
        var runs = new Dictionary<string, List<Dictionary<string, double>>> { ["silent"] = [], ["answered"] = [], ["none"] = [] };
        for (var r = 0; r < rounds; r++)
            foreach (var (mode, list) in runs)
                list.Add(ChildRuns.Bench(display, ChildTimeout, "frame-ms", "ads-frames", mode, Frames.ToString(CultureInfo.InvariantCulture)));
        if (runs["silent"].Any(d => d["outstanding"] != 1)) throw new InvalidOperationException("a run ended with its configuration request answered");
        if (runs["answered"].Any(d => d["outstanding"] != 0)) throw new InvalidOperationException("an answered run still waited for its configuration");
        var c = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.000", c);
        double Mean(string mode) => ChildRuns.Median(runs[mode].Select(d => d["frame-ms"]));
        double Med(string mode) => ChildRuns.Median(runs[mode].Select(d => d["frame-median-ms"]));
        Console.WriteLine("home screen " + Width + "x" + Height + ", " + rounds + " rounds, " + Frames + " frames a run (medians of the runs)");
        Console.WriteLine("frame time, mean: request outstanding " + F(Mean("silent")) + " ms, answered " + F(Mean("answered")) + " ms, ads off " + F(Mean("none"))
            + " ms; outstanding/answered " + (Mean("silent") / Mean("answered")).ToString("0.00", c) + ", outstanding/off " + (Mean("silent") / Mean("none")).ToString("0.00", c));
        Console.WriteLine("frame time, median: request outstanding " + F(Med("silent")) + " ms, answered " + F(Med("answered")) + " ms, ads off " + F(Med("none"))
            + " ms; outstanding/answered " + (Med("silent") / Med("answered")).ToString("0.00", c) + ", outstanding/off " + (Med("silent") / Med("none")).ToString("0.00", c));

        var firsts = new List<(double seconds, string network)>();
        for (var r = 0; r < rounds; r++) firsts.Add(FirstInterstitial(display));
        Console.WriteLine("start to the first interstitial ready (local ads server, Play pressed on the first frames): median "
            + ChildRuns.Median(firsts.Select(f => f.seconds)).ToString("0.00", c) + " s; runs "
            + string.Join(", ", firsts.Select(f => f.seconds.ToString("0.00", c) + " (" + f.network + ")")));
    }

    /// <summary>Seconds from starting the game to the log line of the first interstitial loaded by AdMob.</summary>
    private static (double seconds, string network) FirstInterstitial(string display)
    {
        using var folder = new TempFolder();
        var server = AdsServerHost.StartAsync(new AdsServerOptions { DataDir = folder.File("ads"), Port = 0 }).GetAwaiter().GetResult();
        try
        {
            var script = folder.File("input.script");
            // Play sits 230 layout units below the centre of the 720 x 1280 design.
            File.WriteAllLines(script, ["wait 2", "click 360 870", "wait 240", "quit"]);
            var game = Path.Combine(AppContext.BaseDirectory, "Tessoria.dll");
            var start = ChildRuns.StartInfo(display, [game, "--data-dir", folder.File("data"), "--window", Width + "x" + Height, "--script", script,
                "--ads-server", server.BaseUrl, "--ad-network", server.BaseUrl + "adnet/"]);
            start.Environment["LANG"] = "en_US.UTF-8";
            start.Environment.Remove("LC_ALL");
            var started = DateTime.Now;
            ChildRuns.RunToEnd(start, ChildTimeout);
            foreach (var line in File.ReadLines(Path.Combine(folder.File("data"), "tessoria.log")))
            {
                if (!line.Contains("aaa: Inter Admob-> HandleAdLoaded event received", StringComparison.Ordinal)) continue;
                var at = DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                return ((at - started).TotalSeconds, "AdMob");
            }
            throw new InvalidOperationException("the game loaded no interstitial");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
