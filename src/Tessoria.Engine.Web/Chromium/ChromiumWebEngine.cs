using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using PuppeteerSharp;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Web.Chromium;

/// <summary>
/// Web pages in a headless Chromium (the system's chromium executable) driven over its DevTools protocol.
/// The browser starts on the first page opened and is shared by every page of the run; each page is a
/// window of its own, so every page shown is visible to the browser and keeps running its animations.
/// The browser is driven over a pipe, so it exits with this process however that ends (a kill, a lost X
/// connection); its process id is recorded as soon as it is spawned, so a quit during a hanging start
/// still ends it, and its profile folder, left behind by a run that was killed, is removed on the next
/// start. A browser that stops answering is closed and started again for the next page. Where no
/// Chromium is installed, one line says so and every load of every page fails; where it is installed but
/// does not start, the reason is said instead.
/// </summary>
internal sealed class ChromiumWebEngine : IWebEngine
{
    /// <summary>Names another Chromium executable to use.</summary>
    public const string ExecutableVariable = "TESSORIA_CHROMIUM";

    internal const string NoEngineLine = "no web engine found: install the chromium package";

    /// <summary>The start of the name of a profile folder in the temporary folder, followed by the game's process id.</summary>
    internal const string ProfilePrefix = "tessoria-chromium-";

    /// <summary>Milliseconds a protocol command may take before the browser counts as not answering.</summary>
    internal const int CommandTimeoutMs = 15_000;

    private static readonly string[] ExecutableNames = ["chromium", "chromium-browser"];

    private readonly object gate = new();
    private Task<IBrowser?>? browser;
    private int browserPid;
    private string? profile;
    private bool exitHooked;
    private volatile string? failure;
    private int launches;

    public IWebPage OpenPage(IWebPageEvents events, int width, int height) => new ChromiumPage(this, events, width, height);

    public bool Available => failure == null && FindExecutable() != null;

    /// <summary>Why no browser can be had: the missing package, or the reason it did not start; null while one may start.</summary>
    internal string? Failure => failure ?? (FindExecutable() == null ? NoEngineLine : null);

    /// <summary>The browser, started on the first call; null when there is none to start.</summary>
    internal Task<IBrowser?> Browser()
    {
        lock (gate)
        {
            // A browser that went away (killed, crashed) is started again.
            if (browser is { IsCompletedSuccessfully: true, Result: { IsConnected: false } })
            {
                Log.Error("web engine went away: it is started again");
                browser = null;
                KillBrowser();
            }
            return browser ??= Task.Run(LaunchAsync);
        }
    }

    /// <summary>
    /// The browser stopped answering: it is killed, and the next page starts a new one. Only the browser
    /// that failed is ended (another page may have restarted it already).
    /// </summary>
    internal void Restart(IBrowser failed, string reason)
    {
        lock (gate)
        {
            if (browser == null || !browser.IsCompleted || !ReferenceEquals(browser.Result, failed)) return;
            browser = null;
        }
        Log.Error("web engine stopped answering (" + LogText.Clean(reason) + "): it is started again");
        KillBrowser();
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
        RemoveStaleProfiles(Path.GetTempPath());
        var folder = Path.Combine(Path.GetTempPath(), ProfilePrefix + Environment.ProcessId + "-" + Interlocked.Increment(ref launches));
        var args = new List<string> { "--disable-dev-shm-usage", "--disable-gpu", "--hide-scrollbars", "--mute-audio", "--no-first-run" };
        // Chromium refuses to run its sandbox as root; everyone else keeps it.
        if (IsRoot()) args.Add("--no-sandbox");
        var watch = Stopwatch.StartNew();
        HookExit();
        var launcher = new Launcher();
        var launching = launcher.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Args = args.ToArray(),
            DefaultViewport = null,
            Timeout = 30_000,
            ProtocolTimeout = CommandTimeoutMs,
            // Over a pipe the browser sees this process end, however it ends, and quits with it.
            Pipe = true,
            UserDataDir = folder,
        });
        lock (gate) profile = folder;
        // The process id as soon as it is spawned: a quit while the start hangs still ends the browser.
        while (!launching.IsCompleted)
        {
            if (browserPid == 0 && launcher.Process?.Process is { } spawned)
            {
                try { browserPid = spawned.Id; }
                catch (InvalidOperationException) { /* not started yet */ }
            }
            await Task.WhenAny(launching, Task.Delay(20)).ConfigureAwait(false);
        }
        try
        {
            var launched = await launching.ConfigureAwait(false);
            browserPid = launched.Process?.Id ?? browserPid;
            Log.Info("web engine started: " + await launched.GetVersionAsync().ConfigureAwait(false) + " in "
                + watch.ElapsedMilliseconds + " ms");
            return launched;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "web engine could not be started (" + executable + "): " + LogText.Clean(e.GetBaseException().Message);
            Log.Error(failure);
            KillBrowser();
            return null;
        }
    }

    /// <summary>Profile folders of browsers whose game is gone (killed before it could remove them).</summary>
    internal static void RemoveStaleProfiles(string folder)
    {
        string[] found;
        try { found = Directory.GetDirectories(folder, ProfilePrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in found)
        {
            var rest = Path.GetFileName(dir)[ProfilePrefix.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (!int.TryParse(dash < 0 ? rest : rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                Directory.Delete(dir, true);
                Log.Info("web engine: removed the profile folder a stopped game left behind");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("web engine: a stale profile folder could not be removed: " + LogText.Clean(e.Message));
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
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
        string? folder;
        lock (gate)
        {
            folder = profile;
            profile = null;
        }
        if (pid != 0)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
        }
        if (folder == null) return;
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next start removes it */ }
    }

    /// <summary>The browser's process id (0 when none runs), for measuring its memory.</summary>
    internal int BrowserProcessId => browserPid;

    /// <summary>A new window of the browser with its page (a tab of one window would be hidden behind the others).</summary>
    internal static async Task<IPage> NewWindowAsync(IBrowser b)
    {
        var session = await b.Target.CreateCDPSessionAsync().ConfigureAwait(false);
        try
        {
            var created = await session.SendAsync<JsonElement>("Target.createTarget", new { url = "about:blank", newWindow = true }).ConfigureAwait(false);
            var id = created.GetProperty("targetId").GetString();
            var target = await b.WaitForTargetAsync(t => t is PuppeteerSharp.Cdp.CdpTarget c && c.TargetId == id,
                new WaitForOptions { Timeout = CommandTimeoutMs }).ConfigureAwait(false);
            return await target.PageAsync().ConfigureAwait(false);
        }
        finally
        {
            try { await session.DetachAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { /* the session goes with the browser */ }
        }
    }

    public void Shutdown()
    {
        Task<IBrowser?>? running;
        lock (gate)
        {
            running = browser;
            browser = null;
        }
        if (running == null)
        {
            KillBrowser();
            return;
        }
        try
        {
            // Quitting: a short wait for a clean close, then the process is killed.
            if (running.Wait(TimeSpan.FromSeconds(5)) && running.Result is { } b)
                b.CloseAsync().Wait(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException)
        {
            Log.Error("web engine did not close cleanly: " + LogText.Clean(e.GetBaseException().Message));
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
