/*
 * Runs WebView against a real Chromium, or against a shell script or a missing path put in its
 * place, and checks what reaches the callbacks, the drawn frame and UrlOpener. A test usually
 * starts a local server, calls Open for a host, a view and a Recorder, loads an address, then
 * steps the host through NetPump until the awaited result or a time limit. Those waits mostly go
 * unchecked, so the assertions after them are what fail on a timeout. The engine, the executable's
 * environment variable and the opened addresses are shared by the whole process, which is why the
 * class sits in the process-wide collection and puts the variable back.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web;
using Tessoria.Engine.Web.Chromium;

namespace Tessoria.Tests.Engine.Web;

/// <summary>The web view on a real Chromium, with pages from a server on 127.0.0.1.</summary>
[Collection(ProcessWideTests.Name)]
public sealed class WebViewTests
{
    // A page in one flat colour with a link over its upper half and a message of its own once loaded.
    private const string Page =
        "<!doctype html><html><head><title>Promo</title><style>html,body{margin:0;height:100%;background:#1e90ff}" +
        "a{display:block;position:absolute;left:0;top:0;width:100%;height:50%;background:#ff8c00}</style></head>" +
        "<body><a id='install' href='/elsewhere'>Install</a>" +
        "<script>window.addEventListener('load', () => tessoriaPost('hello from the page'));</script></body></html>";

    // A field over the top of a tall page; what is typed and how far the page scrolled come back as messages.
    private const string FormPage =
        "<!doctype html><html><body style='margin:0;height:5000px'>" +
        "<input id='f' style='position:absolute;left:0;top:0;width:100%;height:100px;font-size:40px'>" +
        "<script>document.getElementById('f').addEventListener('input', e => tessoriaPost('typed=' + e.target.value));" +
        "window.addEventListener('scroll', () => tessoriaPost('scrolled=' + Math.round(window.scrollY)));</script></body></html>";

    /// <summary>
    /// Holds what the view's three callbacks report, in order of arrival. The lists fill while the
    /// host is stepped, so a test has to step before it reads them.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> messages = new(), errors = new(), loads = new();
    }

    /// <summary>
    /// Routes are matched by path, and the server also records the paths asked for, which lets
    /// tests prove that a page was never fetched.
    /// </summary>
    private static LocalHttpServer StartServer() => LocalHttpServer.Start(app =>
    {
        app.MapGet("/page", () => Results.Content(Page, "text/html; charset=utf-8"));
        app.MapGet("/elsewhere", () => Results.Content("<p>elsewhere</p>", "text/html"));
        // The body is readable text, so only the status can make this load count as failed.
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/form", () => Results.Content(FormPage, "text/html; charset=utf-8"));
        // Derived from Page by exact text: the link gets a target and the load message becomes a
        // window.open. If Page's wording changes, a Replace that finds nothing leaves its part as
        // it was without any error.
        app.MapGet("/popup", () => Results.Content(Page.Replace("href='/elsewhere'", "href='/elsewhere' target='_blank'", StringComparison.Ordinal)
            .Replace("tessoriaPost('hello from the page')", "window.open('/opened')", StringComparison.Ordinal), "text/html; charset=utf-8"));
    });

    /// <summary>
    /// Builds the host first, then the view, because the engine has to be set after the host exists
    /// and before the view is created. The view fills the host's width and everything below the top
    /// margin, and is visible when this returns.
    /// </summary>
    private static (HeadlessHost host, WebView view, Recorder seen) Open(int width = 400, int height = 600, int top = 0, IWebEngine? engine = null)
    {
        var host = new HeadlessHost(width, height);
        // The engine the host's pages open on, when not the process's browser.
        if (engine != null) WebEngine.Current = engine;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Scales with the host's height: 600 pixels give 3.
        camera.orthographicSize = height / 200f;
        var view = WebView.Create("page");
        var seen = new Recorder();
        // The callbacks go in before any address is loaded, so no early message or error is
        // missed.
        view.Init(seen.messages.Add, seen.errors.Add, seen.loads.Add);
        view.SetMargins(0, top, 0, 0);
        view.SetVisibility(true);
        host.Step();
        return (host, view, seen);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The number has to be read while the
    /// listener runs; once it stops nobody listens there, and a connection is refused.
    /// </summary>
    private static int RefusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [BrowserFact]
    public void A_page_loads_draws_and_talks_both_ways()
    {
        using var server = StartServer();
        var (host, view, seen) = Open(top: 100);

        view.LoadURL(server.Url("/page"));
        // Waiting for an error as well as a load ends the wait at once when the page fails, and
        // the next assertion then shows the error. A result of zero or more means the condition
        // was met in time.
        Assert.True(NetPump.StepUntil(host, () => seen.loads.Count > 0 || seen.errors.Count > 0) >= 0);
        Assert.Empty(seen.errors);
        Assert.Equal(server.Url("/page"), seen.loads.Single());

        // The reply to the adapter's script comes back through the page's bridge, like the page's own message.
        view.EvaluateJS(WebEngine.BRIDGE_FUNCTION + "('ua=' + navigator.userAgent)");
        // The two messages may come in either order, so the wait needs both.
        NetPump.StepUntil(host, () => seen.messages.Any(m => m.StartsWith("ua=", StringComparison.Ordinal)) && seen.messages.Contains("hello from the page"));
        Assert.Contains("hello from the page", seen.messages);
        Assert.Contains(seen.messages, m => m.StartsWith("ua=", StringComparison.Ordinal) && m.Contains("Chrome", StringComparison.Ordinal));

        // The page is sized to the margins and its picture is drawn over that rectangle.
        NetPump.StepUntil(host, () => view.frameImage is { } f && f.Get(f.Width / 2, f.Height * 3 / 4).b > 0.8f);
        var frame = view.frameImage!;
        // The host is 400 by 600 and the top margin takes 100, which leaves 500 rows for the page.
        Assert.Equal((400, 500), (frame.Width, frame.Height));
        // The link covers rows 0 to 249 of the 500, so row 400 is background and row 100 is link.
        // The background #1e90ff has red 30/255, about 0.12, and full blue; the link #ff8c00 has
        // full red and no blue. The limits leave room for small colour differences.
        var lower = frame.Get(200, 400);
        Assert.True(lower.r < 0.25f && lower.b > 0.85f, "the lower half shows the page's blue, not " + lower);
        var upper = frame.Get(200, 100);
        Assert.True(upper.r > 0.9f && upper.b < 0.2f, "the upper half shows the link's orange, not " + upper);
        // Single also fails if the view was drawn twice in the frame.
        var drawn = host.LastFrame.Single(c => c.Owner == view.gameObject);
        Assert.Equal(new RectF(0, 100, 400, 500), drawn.Dest);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void A_press_on_a_link_goes_to_the_url_opener_and_the_page_stays()
    {
        using var server = StartServer();
        var (host, view, seen) = Open();
        view.LoadURL(server.Url("/page"));
        // A picture is awaited as well as the load, so the press lands on a page that has been
        // drawn.
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && view.frameImage != null);
        Assert.NotNull(view.frameImage);

        // With no margin the link covers the upper 300 of 600 rows, so this point is inside it.
        host.Input.MoveTo(200, 150);
        host.Input.Press();
        // The step between press and release puts them in different frames.
        host.Step();
        host.Input.Release();
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 0);

        // The page's href is relative, yet the opener must get the full address. The comparison is
        // with the whole list, so anything opened earlier would fail it too.
        Assert.Equal([server.Url("/elsewhere")], UrlOpener.opened);
        // The condition is never true, so this just runs the host for half a second, time for an
        // unwanted request or second load to show up.
        NetPump.StepUntil(host, () => false, 0.5);
        Assert.DoesNotContain("/elsewhere", server.RequestsSeen());
        Assert.Single(seen.loads);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    /// <summary>
    /// A full click at a point of the host, with a frame after the press and another after the
    /// release.
    /// </summary>
    private static void Press(HeadlessHost host, float x, float y)
    {
        host.Input.MoveTo(x, y);
        host.Input.Press();
        host.Step();
        host.Input.Release();
        host.Step();
    }

    [BrowserFact]
    public void A_new_window_goes_to_the_url_opener_only_when_a_press_inside_the_page_asked_for_it()
    {
        using var server = StartServer();
        using var log = new LogCapture();
        var (host, view, seen) = Open();
        // The page opens a window by script as it loads: no press asked for that.
        view.LoadURL(server.Url("/popup"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && view.frameImage != null);
        // A second of stepping gives the scripted window time to be asked for and turned down; an
        // immediate check could pass too early.
        NetPump.StepUntil(host, () => false, 1);
        Assert.Empty(UrlOpener.opened);
        Assert.Contains(log.Errors, e => e.Contains("no press inside the page asked for it", StringComparison.Ordinal));

        // The press on its link (target="_blank") does.
        Press(host, 200, 150);
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 0);
        Assert.Equal([server.Url("/elsewhere")], UrlOpener.opened);
        Assert.DoesNotContain("/elsewhere", server.RequestsSeen());
        // The server saw neither address: the scripted window was dropped, and the link's went to
        // the opener without being loaded here.
        Assert.DoesNotContain("/opened", server.RequestsSeen());
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void A_page_that_keeps_navigating_and_opening_windows_reaches_the_url_opener_once_a_press_at_most()
    {
        // Every 100 ms a new address and a new window, for as long as the page is open.
        const string Flood = "<!doctype html><html><body style='margin:0;height:100%;background:#333'><script>" +
            "let n = 0; setInterval(() => { n++; location.href = '/flood/' + n; window.open('/window/' + n); }, 100);" +
            "</script></body></html>";
        using var server = LocalHttpServer.Start(app => app.MapGet("/flood", () => Results.Content(Flood, "text/html")));
        var (host, view, seen) = Open();
        view.LoadURL(server.Url("/flood"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && view.frameImage != null);
        // Three seconds are about thirty rounds of the page's timer, all without a press.
        NetPump.StepUntil(host, () => false, 3);
        Assert.Empty(UrlOpener.opened);

        // Five presses within half a second: one address, as opening is limited to one a second.
        for (var i = 0; i < 5; i++)
        {
            Press(host, 200, 300);
            Thread.Sleep(100);
        }
        // The five sleeps and this wait make about 0.8 seconds, still inside the one-second limit,
        // so the count must be one. Longer waits here would let a second address through.
        NetPump.StepUntil(host, () => false, 0.3);
        Assert.Single(UrlOpener.opened);
        NetPump.StepUntil(host, () => false, 3);
        // The grant of the last press may be used once the second has passed; nothing beyond that.
        Assert.InRange(UrlOpener.opened.Count, 1, 2);
        // The slash at the end keeps the first, wanted request for /flood out of the match.
        Assert.DoesNotContain(server.RequestsSeen(), r => r.StartsWith("/flood/", StringComparison.Ordinal) || r.StartsWith("/window/", StringComparison.Ordinal));
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void A_page_shown_beside_another_is_visible_and_runs_its_animation()
    {
        // The page counts its animation frames and says, twice a second, whether the browser shows it.
        const string Animated = "<!doctype html><html><body><script>let frames = 0; const tick = () => { frames++; requestAnimationFrame(tick); };" +
            "requestAnimationFrame(tick); setInterval(() => tessoriaPost(document.visibilityState + ' ' + frames), 500);</script></body></html>";
        using var server = LocalHttpServer.Start(app =>
        {
            app.MapGet("/animated", () => Results.Content(Animated, "text/html"));
            app.MapGet("/banner", () => Results.Content("<body style='background:#0a0'>banner</body>", "text/html"));
        });
        // The top margin of 40 leaves this page 560 rows.
        var (host, view, seen) = Open(400, 600, 40);
        view.LoadURL(server.Url("/animated"));
        // A banner opened after it, as the game opens one over a full-screen ad.
        var banner = WebView.Create("banner");
        var bannerLoads = new List<string>();
        banner.Init(null, null, bannerLoads.Add);
        // A top margin of 558 in a host of 600 leaves a strip of 42 rows at the bottom, over the
        // lower end of the first page.
        banner.SetMargins(0, 558, 0, 0);
        banner.SetVisibility(true);
        banner.LoadURL(server.Url("/banner"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && bannerLoads.Count > 0);
        // Messages from before the banner loaded are dropped, so the counts below cover only the
        // time both pages are shown.
        seen.messages.Clear();
        NetPump.StepUntil(host, () => seen.messages.Count >= 3, 10);

        Assert.True(seen.messages.Count >= 3, string.Join(" | ", seen.messages));
        Assert.All(seen.messages, m => Assert.StartsWith("visible ", m, StringComparison.Ordinal));
        // A message reads like "visible 75": the state and its space take 8 characters, and the
        // rest is the frame count.
        var first = int.Parse(seen.messages[0][8..], System.Globalization.CultureInfo.InvariantCulture);
        var last = int.Parse(seen.messages[^1][8..], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine("animation frames in " + (seen.messages.Count - 1) * 0.5 + " s while a banner shows: " + (last - first));
        // Three messages span two intervals, one second. Counts of 15 and 75, for instance, give
        // 60 frames; the limit of 10 is low enough for a slow machine but not for a stalled
        // animation.
        Assert.True(last - first > 10, "the animation ran " + (last - first) + " frames in " + (seen.messages.Count - 1) * 0.5 + " s");
        GameObject.Destroy(banner.gameObject);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void A_page_that_keeps_asking_confirm_and_prompt_leaves_the_browser_working_for_the_next_pages()
    {
        const string Asking = "<!doctype html><html><body><script>" +
            "setInterval(() => { confirm('sure?'); prompt('name?'); alert('hi'); }, 5);" +
            "window.addEventListener('load', () => tessoriaPost('answer=' + confirm('first?') + ',' + prompt('who?')));</script></body></html>";
        using var server = StartServer();
        using var asking = LocalHttpServer.Start(app => app.MapGet("/asking", () => Results.Content(Asking, "text/html")));
        var (host, view, seen) = Open();
        view.LoadURL(asking.Url("/asking"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 || seen.errors.Count > 0);
        Assert.Empty(seen.errors);
        // The page posts this only after both its dialogs have returned, so a dialog left open
        // would leave the list empty.
        NetPump.StepUntil(host, () => seen.messages.Count > 0);
        // Each dialog was dismissed: confirm answers false, prompt null.
        Assert.Equal(["answer=false,null"], seen.messages);

        // While it goes on asking, new pages open and load.
        for (var i = 0; i < 3; i++)
        {
            // The asking page is still open here, so these pages load in a browser that has
            // dialogs coming all the time.
            var next = WebView.Create("next" + i);
            var loads = new List<string>();
            var errors = new List<string>();
            next.Init(null, errors.Add, loads.Add);
            next.LoadURL(server.Url("/page"));
            NetPump.StepUntil(host, () => loads.Count > 0 || errors.Count > 0);
            Assert.Empty(errors);
            Assert.Single(loads);
            GameObject.Destroy(next.gameObject);
        }
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void A_browser_that_died_is_started_again_for_the_next_page()
    {
        using var server = StartServer();
        var (host, view, seen) = Open();
        view.LoadURL(server.Url("/page"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 || seen.errors.Count > 0);
        Assert.Single(seen.loads);
        // Open was given no engine, so the current one is the process's own browser, and the cast
        // holds.
        var engine = (ChromiumWebEngine)WebEngine.Current;
        var pid = engine.BrowserProcessId;
        // Zero stands for no running browser, so this guards the kill below.
        Assert.NotEqual(0, pid);
        using (var browser = System.Diagnostics.Process.GetProcessById(pid))
        {
            browser.Kill();
            // Waiting for the exit makes sure the next load meets a browser that is gone, not one
            // still closing.
            browser.WaitForExit(5000);
        }

        var next = WebView.Create("next");
        var loads = new List<string>();
        var errors = new List<string>();
        next.Init(null, errors.Add, loads.Add);
        next.LoadURL(server.Url("/page"));
        // The longer limit leaves room for a whole browser start before the load.
        NetPump.StepUntil(host, () => loads.Count > 0 || errors.Count > 0, 40);
        Assert.Empty(errors);
        Assert.Single(loads);
        // A different process id shows that a new browser served the page, under the same engine
        // object.
        Assert.NotEqual(pid, engine.BrowserProcessId);
        GameObject.Destroy(next.gameObject);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void Failed_loads_raise_the_error_callback()
    {
        using var server = StartServer();
        // Two kinds of failure: a server that answers with status 404, and a port where nobody
        // answers.
        var cases = new[] { server.Url("/missing"), "http://127.0.0.1:" + RefusedPort() + "/page" };
        foreach (var url in cases)
        {
            // A new host and Recorder for each address, so the counts start from zero.
            var (host, view, seen) = Open();
            view.LoadURL(url);
            NetPump.StepUntil(host, () => seen.errors.Count > 0 || seen.loads.Count > 0);
            // Exactly one error is required, so a failure reported twice does not pass.
            Assert.True(seen.errors.Count == 1, url + " gave " + seen.errors.Count + " errors and " + seen.loads.Count + " loads");
            Assert.Empty(seen.loads);
            GameObject.Destroy(view.gameObject);
            host.Step();
        }
    }

    [BrowserFact]
    public void Keys_typed_after_a_press_inside_and_the_wheel_reach_the_page()
    {
        using var server = StartServer();
        var (host, view, seen) = Open();
        view.LoadURL(server.Url("/form"));
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && view.frameImage != null);

        // The field fills the top 100 rows; the press gives it the focus that the typed keys need.
        host.Input.MoveTo(200, 50);
        host.Input.Press();
        host.Step();
        host.Input.Release();
        host.Step();
        host.Input.Type("hex");
        host.Step();
        // The field reports after each change, so "typed=h" and "typed=he" may come first; only
        // the full word ends the wait.
        NetPump.StepUntil(host, () => seen.messages.Contains("typed=hex"));
        Assert.Contains("typed=hex", seen.messages);

        host.Input.MoveTo(200, 400);
        // A negative turn scrolls down. The page is 5000 pixels tall in a view of 600, so it has
        // room to move.
        host.Input.Wheel(-3);
        host.Step();
        NetPump.StepUntil(host, () => seen.messages.Any(m => m.StartsWith("scrolled=", StringComparison.Ordinal) && m != "scrolled=0"));
        // "scrolled=" is 9 characters long, so "scrolled=120" is read as 120.
        Assert.Contains(seen.messages, m => m.StartsWith("scrolled=", StringComparison.Ordinal) && int.Parse(m[9..], System.Globalization.CultureInfo.InvariantCulture) > 0);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    /// <summary>
    /// Runs the test with a fresh engine on another executable, and puts the executable back after; the test
    /// makes the engine its host's once it has the host.
    /// </summary>
    private static void WithExecutable(string executable, Action<ChromiumWebEngine> test)
    {
        // May be null when the variable was not set; setting null later removes it again.
        var named = Environment.GetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable);
        Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, executable);
        var other = new ChromiumWebEngine();
        try { test(other); }
        finally
        {
            // In the finally block, so a browser started by a failing test is ended too.
            other.Shutdown();
            Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, named);
        }
    }

    /// <summary>
    /// Writes a shell script that stands in for the browser and returns its path. The file lives in
    /// the caller's folder, which must outlast the engine's use of it. A new file is not executable
    /// on Unix, hence the mode; Windows has no such call.
    /// </summary>
    private static string Script(TempFolder folder, string body)
    {
        var path = folder.File("chromium");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_browser_that_is_installed_but_does_not_start_is_named_with_its_reason_not_as_missing()
    {
        using var folder = new TempFolder();
        WithExecutable(Script(folder, "echo 'cannot open display' >&2; exit 1"), engine =>
        {
            using var log = new LogCapture();
            var (host, view, seen) = Open(engine: engine);
            view.LoadURL("http://127.0.0.1:9/a");
            // Allows for a full start attempt before the error comes.
            NetPump.StepUntil(host, () => seen.errors.Count > 0, 40);

            Assert.Single(seen.errors);
            Assert.StartsWith("web engine could not be started", seen.errors[0], StringComparison.Ordinal);
            // The line about a missing browser must not appear, as it would send the user to
            // install what is already there.
            Assert.DoesNotContain(log.Errors, e => e.Contains(ChromiumWebEngine.NoEngineLine, StringComparison.Ordinal));
            Assert.False(engine.Available);
            GameObject.Destroy(view.gameObject);
            host.Step();
        });
    }

    [Fact]
    public void A_browser_that_hangs_at_start_is_ended_on_quit()
    {
        using var folder = new TempFolder();
        // With exec the sleep takes over the shell's process, so the id the engine knows is that
        // of the sleep itself.
        WithExecutable(Script(folder, "exec sleep 300"), engine =>
        {
            var (host, view, _) = Open(engine: engine);
            view.LoadURL("http://127.0.0.1:9/a");
            // The id has to be known while the start is still pending, as this script never gets
            // any further.
            NetPump.StepUntil(host, () => engine.BrowserProcessId != 0, 10);
            var pid = engine.BrowserProcessId;
            Assert.NotEqual(0, pid);

            // Taken before the shutdown, because looking up a process that has ended throws.
            using var hanging = System.Diagnostics.Process.GetProcessById(pid);
            // WithExecutable calls Shutdown once more afterwards, so a second call must do no
            // harm.
            engine.Shutdown();
            Assert.True(hanging.WaitForExit(5000), "the hanging browser outlived the quit");
            GameObject.Destroy(view.gameObject);
            host.Step();
        });
    }

    [Fact]
    public void Without_a_browser_every_load_fails_and_one_line_says_what_to_install()
    {
        var named = Environment.GetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable);
        // Set before the engine is built, to a path with no file.
        Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, "/nonexistent/chromium");
        try
        {
            using var log = new LogCapture();
            var (host, first, seen) = Open(engine: new ChromiumWebEngine());
            var second = WebView.Create("second");
            var errors = new List<string>();
            second.Init(null, errors.Add, null);
            first.LoadURL("http://127.0.0.1:9/a");
            second.LoadURL("http://127.0.0.1:9/b");
            second.LoadURL("http://127.0.0.1:9/c");
            // Three loads on two views must give three errors: one on the first, two on the
            // second.
            NetPump.StepUntil(host, () => seen.errors.Count == 1 && errors.Count == 2);

            Assert.Equal([ChromiumWebEngine.NoEngineLine], seen.errors);
            Assert.Equal(2, errors.Count);
            // All three failures share one log line, so the log is not flooded by repeated loads.
            Assert.Equal([ChromiumWebEngine.NoEngineLine], log.Errors.Where(e => e.Contains("web engine", StringComparison.Ordinal)));
            // The checks above compare the constant with itself; this one pins its wording.
            Assert.Equal("no web engine found: install the chromium package", ChromiumWebEngine.NoEngineLine);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, named);
        }
    }
}
