using System.Diagnostics;
using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Tessoria.Engine;

/// <summary>
/// Web pages in a headless Chromium (the system's chromium executable) driven over its DevTools protocol.
/// The browser starts on the first page opened and is shared by every page of the run; it is closed on
/// quit, and killed by its process id if this process ends without closing it. Where no Chromium is
/// installed, one line says so and every load of every page fails.
/// </summary>
internal sealed class ChromiumWebEngine : IWebEngine
{
    /// <summary>Names another Chromium executable to use.</summary>
    public const string ExecutableVariable = "TESSORIA_CHROMIUM";

    internal const string NoEngineLine = "no web engine found: install the chromium package";

    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser"];

    private readonly object gate = new();
    private Task<IBrowser?>? browser;
    private int browserPid;
    private bool exitHooked;

    public IWebPage OpenPage(IWebPageEvents events, int width, int height) => new ChromiumPage(this, events, width, height);

    /// <summary>The browser, started on the first call; null when there is none to start.</summary>
    internal Task<IBrowser?> Browser()
    {
        lock (gate) return browser ??= Task.Run(LaunchAsync);
    }

    /// <summary>The executable to run, or null when none is installed.</summary>
    internal static string? FindExecutable()
    {
        var named = Environment.GetEnvironmentVariable(ExecutableVariable);
        if (!string.IsNullOrWhiteSpace(named)) return File.Exists(named) ? named : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in ExecutableNames)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    private async Task<IBrowser?> LaunchAsync()
    {
        var executable = FindExecutable();
        if (executable == null)
        {
            Log.Error(NoEngineLine);
            return null;
        }
        var args = new List<string> { "--disable-dev-shm-usage", "--disable-gpu", "--hide-scrollbars", "--mute-audio", "--no-first-run" };
        // Chromium refuses to run its sandbox as root; everyone else keeps it.
        if (IsRoot()) args.Add("--no-sandbox");
        var watch = Stopwatch.StartNew();
        try
        {
            var launched = await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = executable,
                Headless = true,
                Args = args.ToArray(),
                DefaultViewport = null,
                Timeout = 30_000,
            }).ConfigureAwait(false);
            browserPid = launched.Process?.Id ?? 0;
            HookExit();
            Log.Info("web engine started: " + await launched.GetVersionAsync().ConfigureAwait(false) + " in "
                + watch.ElapsedMilliseconds + " ms");
            return launched;
        }
        catch (Exception e)
        {
            Log.Error("web engine could not be started (" + executable + "): " + e.Message);
            return null;
        }
    }

    /// <summary>A browser left running by a process that died would live on under init: kill it with this process.</summary>
    private void HookExit()
    {
        lock (gate)
        {
            if (exitHooked) return;
            exitHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillBrowser();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => KillBrowser();
    }

    private void KillBrowser()
    {
        var pid = Interlocked.Exchange(ref browserPid, 0);
        if (pid == 0) return;
        try
        {
            using var process = Process.GetProcessById(pid);
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }

    /// <summary>The browser's process id (0 when none runs), for measuring its memory.</summary>
    internal int BrowserProcessId => browserPid;

    public void Shutdown()
    {
        Task<IBrowser?>? running;
        lock (gate)
        {
            running = browser;
            browser = null;
        }
        if (running == null) return;
        try
        {
            // Quitting: a short wait for a clean close, then the process is killed.
            if (running.Wait(TimeSpan.FromSeconds(5)) && running.Result is { } b)
                b.CloseAsync().Wait(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException)
        {
            Log.Error("web engine did not close cleanly: " + e.GetBaseException().Message);
        }
        KillBrowser();
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool IsRoot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return GetEffectiveUserId() == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Environment.UserName == "root"; }
    }
}
