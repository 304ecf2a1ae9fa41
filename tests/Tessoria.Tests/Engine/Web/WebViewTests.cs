using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.Engine;
using Tessoria.Tests.Engine.Net;

namespace Tessoria.Tests.Engine.Web;

/// <summary>The web view on a real Chromium, with pages from a server on 127.0.0.1.</summary>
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

    private sealed class Recorder
    {
        public readonly List<string> messages = new(), errors = new(), loads = new();
    }

    private static LocalHttpServer StartServer() => LocalHttpServer.Start(app =>
    {
        app.MapGet("/page", () => Results.Content(Page, "text/html; charset=utf-8"));
        app.MapGet("/elsewhere", () => Results.Content("<p>elsewhere</p>", "text/html"));
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/form", () => Results.Content(FormPage, "text/html; charset=utf-8"));
        app.MapGet("/popup", () => Results.Content(Page.Replace("href='/elsewhere'", "href='/elsewhere' target='_blank'", StringComparison.Ordinal)
            .Replace("tessoriaPost('hello from the page')", "window.open('/opened')", StringComparison.Ordinal), "text/html; charset=utf-8"));
    });

    private static (HeadlessHost host, WebView view, Recorder seen) Open(int width = 400, int height = 600, int top = 0)
    {
        var host = new HeadlessHost(width, height);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = height / 200f;
        var view = WebView.Create("page");
        var seen = new Recorder();
        view.Init(seen.messages.Add, seen.errors.Add, seen.loads.Add);
        view.SetMargins(0, top, 0, 0);
        view.SetVisibility(true);
        host.Step();
        return (host, view, seen);
    }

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
        Assert.True(NetPump.StepUntil(host, () => seen.loads.Count > 0 || seen.errors.Count > 0) >= 0);
        Assert.Empty(seen.errors);
        Assert.Equal(server.Url("/page"), seen.loads.Single());

        // The reply to the adapter's script comes back through the page's bridge, like the page's own message.
        view.EvaluateJS(WebEngine.BRIDGE_FUNCTION + "('ua=' + navigator.userAgent)");
        NetPump.StepUntil(host, () => seen.messages.Any(m => m.StartsWith("ua=", StringComparison.Ordinal)) && seen.messages.Contains("hello from the page"));
        Assert.Contains("hello from the page", seen.messages);
        Assert.Contains(seen.messages, m => m.StartsWith("ua=", StringComparison.Ordinal) && m.Contains("Chrome", StringComparison.Ordinal));

        // The page is sized to the margins and its picture is drawn over that rectangle.
        NetPump.StepUntil(host, () => view.frameImage is { } f && f.Get(f.Width / 2, f.Height * 3 / 4).b > 0.8f);
        var frame = view.frameImage!;
        Assert.Equal((400, 500), (frame.Width, frame.Height));
        var lower = frame.Get(200, 400);
        Assert.True(lower.r < 0.25f && lower.b > 0.85f, "the lower half shows the page's blue, not " + lower);
        var upper = frame.Get(200, 100);
        Assert.True(upper.r > 0.9f && upper.b < 0.2f, "the upper half shows the link's orange, not " + upper);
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
        NetPump.StepUntil(host, () => seen.loads.Count > 0 && view.frameImage != null);
        Assert.NotNull(view.frameImage);

        host.Input.MoveTo(200, 150);
        host.Input.Press();
        host.Step();
        host.Input.Release();
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 0);

        Assert.Equal([server.Url("/elsewhere")], UrlOpener.opened);
        NetPump.StepUntil(host, () => false, 0.5);
        Assert.DoesNotContain("/elsewhere", server.RequestsSeen());
        Assert.Single(seen.loads);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void New_windows_a_page_opens_by_script_or_by_a_link_go_to_the_url_opener()
    {
        using var server = StartServer();
        var (host, view, seen) = Open();
        view.LoadURL(server.Url("/popup"));
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 0 && view.frameImage != null);
        Assert.Equal([server.Url("/opened")], UrlOpener.opened);

        host.Input.MoveTo(200, 150);
        host.Input.Press();
        host.Step();
        host.Input.Release();
        NetPump.StepUntil(host, () => UrlOpener.opened.Count > 1);
        Assert.Equal([server.Url("/opened"), server.Url("/elsewhere")], UrlOpener.opened);
        Assert.DoesNotContain("/elsewhere", server.RequestsSeen());
        Assert.DoesNotContain("/opened", server.RequestsSeen());
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [BrowserFact]
    public void Failed_loads_raise_the_error_callback()
    {
        using var server = StartServer();
        var cases = new[] { server.Url("/missing"), "http://127.0.0.1:" + RefusedPort() + "/page" };
        foreach (var url in cases)
        {
            var (host, view, seen) = Open();
            view.LoadURL(url);
            NetPump.StepUntil(host, () => seen.errors.Count > 0 || seen.loads.Count > 0);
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

        host.Input.MoveTo(200, 50);
        host.Input.Press();
        host.Step();
        host.Input.Release();
        host.Step();
        host.Input.Type("hex");
        host.Step();
        NetPump.StepUntil(host, () => seen.messages.Contains("typed=hex"));
        Assert.Contains("typed=hex", seen.messages);

        host.Input.MoveTo(200, 400);
        host.Input.Wheel(-3);
        host.Step();
        NetPump.StepUntil(host, () => seen.messages.Any(m => m.StartsWith("scrolled=", StringComparison.Ordinal) && m != "scrolled=0"));
        Assert.Contains(seen.messages, m => m.StartsWith("scrolled=", StringComparison.Ordinal) && int.Parse(m[9..], System.Globalization.CultureInfo.InvariantCulture) > 0);
        GameObject.Destroy(view.gameObject);
        host.Step();
    }

    [Fact]
    public void Without_a_browser_every_load_fails_and_one_line_says_what_to_install()
    {
        var named = Environment.GetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable);
        var engine = WebEngine.Current;
        Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, "/nonexistent/chromium");
        WebEngine.Current = new ChromiumWebEngine();
        try
        {
            using var log = new LogCapture();
            var (host, first, seen) = Open();
            var second = WebView.Create("second");
            var errors = new List<string>();
            second.Init(null, errors.Add, null);
            first.LoadURL("http://127.0.0.1:9/a");
            second.LoadURL("http://127.0.0.1:9/b");
            second.LoadURL("http://127.0.0.1:9/c");
            NetPump.StepUntil(host, () => seen.errors.Count == 1 && errors.Count == 2);

            Assert.Equal([ChromiumWebEngine.NoEngineLine], seen.errors);
            Assert.Equal(2, errors.Count);
            Assert.Equal([ChromiumWebEngine.NoEngineLine], log.Errors.Where(e => e.Contains("web engine", StringComparison.Ordinal)));
            Assert.Equal("no web engine found: install the chromium package", ChromiumWebEngine.NoEngineLine);
        }
        finally
        {
            WebEngine.Current = engine;
            Environment.SetEnvironmentVariable(ChromiumWebEngine.ExecutableVariable, named);
        }
    }
}
