/*
 * Runs WebRequest against small servers on the local machine and checks what it reports for good
 * answers, HTTP errors, oversized bodies, silence and broken peers. A request finishes only while
 * frames are stepped, so tests call NetPump.StepUntil, which steps the host until a condition
 * holds. Callbacks and waiting coroutines then run on the thread that steps. An address that is
 * not HTTP is the exception: it fails inside Get, with no step at all.
 */
using System.Collections;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Net;

namespace Tessoria.Tests.Engine.Net;

public sealed class WebRequestTests
{
    private sealed class FrameCounter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    private sealed class Fetcher : Behaviour
    {
        public string url = "";
        public string? text;
        public string? error;
        public int resumedOnThread;
        public bool resumed;

        /// <summary>
        /// Yielding the request suspends the routine until it completes. The thread is noted right
        /// after that, to show where the routine was resumed.
        /// </summary>
        public IEnumerator Fetch()
        {
            var request = WebRequest.Get(url);
            yield return request;
            resumed = true;
            resumedOnThread = Environment.CurrentManagedThreadId;
            text = request.text;
            error = request.error;
        }
    }

    private static LocalHttpServer StartServer() => LocalHttpServer.Start(app =>
    {
        app.MapGet("/hello", () => Results.Text("héllo wörld", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/fails", () => Results.Text("broken", statusCode: 500));
        // One byte over the cap, with the length declared up front.
        app.MapGet("/huge-declared", () => Results.Bytes(new byte[WebRequest.MaxResponseBytes + 1], "application/octet-stream"));
        app.MapGet("/huge-streamed", async (HttpContext context) =>
        {
            // No Content-Length: the cap must hold while reading, not only from the headers.
            var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            // Sends 20 chunks of 65,536 bytes, 1,310,720 in all. The test relies on
            // MaxResponseBytes being lower than that.
            for (var i = 0; i < 20; i++) await context.Response.Body.WriteAsync(chunk);
        });
    });

    [Fact]
    public void Completion_and_the_waiting_routine_run_on_the_main_thread_with_the_body()
    {
        var host = new HeadlessHost();
        using var server = StartServer();
        var mainThread = Environment.CurrentManagedThreadId;
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.Url("hello");
        var callbackThread = 0;
        string? callbackText = null;
        var request = WebRequest.Get(server.Url("hello?user=42")).OnComplete(r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            callbackText = r.text;
        });
        fetcher.StartCoroutine(fetcher.Fetch());

        // Waits for both requests, because the callback's and the routine's may finish in
        // different frames.
        NetPump.StepUntil(host, () => request.isDone && fetcher.resumed);

        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo wörld", callbackText);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(fetcher.resumed);
        Assert.Equal(mainThread, fetcher.resumedOnThread);
        Assert.Equal("héllo wörld", fetcher.text);
        Assert.Null(fetcher.error);
        // The query does reach the server; it is only the log that leaves it out, as the failure
        // test below shows.
        Assert.Contains("/hello?user=42", server.RequestsSeen());
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_frames_keep_running()
    {
        var host = new HeadlessHost();
        using var silent = new RawTcpServer(reply: null);
        var counter = new GameObject("counter").AddComponent<FrameCounter>();
        var request = WebRequest.Get(silent.Url("settings.txt"), timeoutSeconds: 0.5f);
        // This step comes before the counted ones and is the extra one in "frames + 1" further
        // down.
        host.Step();
        Assert.False(request.isDone);

        var frames = NetPump.StepUntil(host, () => request.isDone);

        Assert.True(request.isDone);
        Assert.StartsWith("timeout", request.error);
        // No status line ever arrived, so the code stays 0 and the text null.
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.text);
        Assert.True(frames > 1);
        // One Update for each step shows that waiting for the network did not hold up a frame.
        Assert.Equal(frames + 1, counter.updates);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e9f)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_timeout_too_long_or_not_a_number_still_gives_a_request_that_completes(float timeout)
    {
        var host = new HeadlessHost();
        using var server = StartServer();

        var request = WebRequest.Get(server.Url("hello"), timeout);
        NetPump.StepUntil(host, () => request.isDone);

        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal("héllo wörld", request.text);
        // A comparison with NaN is false, so this also proves that NaN was replaced by a usable
        // number and not just stored.
        Assert.True(request.timeout > 0 && request.timeout <= WebRequest.MaxTimeout);
    }

    /// <summary>
    /// An oversized body keeps status 200, since the headers had arrived, but its text is null:
    /// nothing partial is handed out. For 404 and 500 the body stays readable beside the error.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        // path on the HTTP server, expected status, expected text, expected start of the error
        yield return new object[] { "missing?id=secret-device-id", 404, "no such page", "HTTP 404" };
        yield return new object[] { "fails", 500, "broken", "HTTP 500" };
        yield return new object[] { "huge-declared", 200, null!, "response larger than" };
        yield return new object[] { "huge-streamed", 200, null!, "response larger than" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Http_errors_and_oversized_bodies_are_reported_and_logged_without_the_query(string path, int status, string? text, string error)
    {
        var host = new HeadlessHost();
        using var server = StartServer();
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            var request = WebRequest.Get(server.Url(path));
            NetPump.StepUntil(host, () => request.isDone);

            Assert.True(request.isDone);
            Assert.Equal(status, request.responseCode);
            Assert.Equal(text, request.text);
            Assert.StartsWith(error, request.error);
            // Other errors may be logged meanwhile, so only lines with this prefix are counted,
            // and there must be exactly one.
            var line = Assert.Single(lines, l => l.StartsWith("web request failed", StringComparison.Ordinal));
            // For "missing?id=..." the line has to hold the address up to "/missing", which is
            // still enough to find the failing call.
            Assert.Contains(server.BaseAddress + "/" + path.Split('?')[0], line);
            Assert.DoesNotContain("secret-device-id", line);
        }
        finally { Log.Written -= Listen; }
    }

    public static IEnumerable<object[]> BrokenPeers()
    {
        yield return new object[] { "garbage instead of HTTP", Encoding.ASCII.GetBytes("this is not a response\r\n\r\n") };
        yield return new object[] { "hang-up without a reply", Array.Empty<byte>() };
        // Null here means that no server is started at all, while an empty array is a server that
        // accepts and hangs up.
        yield return new object[] { "nobody listening", null! };
    }

    [Theory]
    [MemberData(nameof(BrokenPeers))]
    public void Peers_that_do_not_speak_HTTP_report_a_network_error(string what, byte[]? reply)
    {
        var host = new HeadlessHost();
        using var peer = reply == null ? null : new RawTcpServer(reply);
        // Takes a port that was free a moment ago, so the connection finds no listener.
        var url = peer?.Url("x") ?? "http://127.0.0.1:" + RawTcpServer.FreePort() + "/x";
        var completions = 0;
        var request = WebRequest.Get(url, timeoutSeconds: 5).OnComplete(_ => completions++);

        NetPump.StepUntil(host, () => request.isDone);

        Assert.True(request.isDone, what);
        Assert.StartsWith("network error", request.error);
        Assert.Equal(0, request.responseCode);
        // Failure also calls the completion handler, and only once.
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Addresses_other_than_http_fail_at_once_without_throwing(string url)
    {
        new HeadlessHost();
        var request = WebRequest.Get(url);
        Assert.True(request.isDone);
        Assert.NotNull(request.error);
        var late = false;
        // The request is already done, so a handler added now runs at once and not in a later
        // frame.
        request.OnComplete(_ => late = true);
        Assert.True(late);
    }
}
