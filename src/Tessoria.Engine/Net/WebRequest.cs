using System.Net;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Net;

/// <summary>
/// An HTTP GET that runs off the main thread and completes on it: the result fields change, and the
/// completion callbacks run, only while the frame loop drains its posted work, so game code never sees a
/// half-finished request. A routine can wait for it with <c>yield return request;</c>.
/// Failures (no connection, HTTP status 400 or above, timeout, oversized or unreadable body) set
/// <see cref="error"/>; nothing is ever thrown into game code.
/// </summary>
public sealed class WebRequest : YieldInstruction
{
    /// <summary>Seconds a request may take, headers and body together, unless given otherwise.</summary>
    public const float DefaultTimeout = 10f;

    /// <summary>The longest deadline a request may be given, in seconds; longer ones are cut to it.</summary>
    public const float MaxTimeout = 3600f;

    /// <summary>Bodies above this many bytes are refused, so a hostile server cannot exhaust memory.</summary>
    public const int MaxResponseBytes = 1 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeout),
        AutomaticDecompression = DecompressionMethods.All,
        MaxAutomaticRedirections = 5,
    })
    {
        // Each request carries its own deadline; the client-wide one would cap them all.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Runtime owner;
    private Action<WebRequest>? completed;

    private WebRequest(string url, float timeout)
    {
        this.url = url;
        this.timeout = timeout;
        owner = Runtime.Current;
    }

    public string url { get; }

    /// <summary>The deadline of this request in seconds.</summary>
    public float timeout { get; }

    public bool isDone { get; private set; }

    /// <summary>The response body (also for HTTP errors, when the server sent one); null when none was read.</summary>
    public string? text { get; private set; }

    /// <summary>The response body's bytes (pictures and other binary answers); null when none was read.</summary>
    public byte[]? data { get; private set; }

    /// <summary>Null on success; otherwise one line saying what went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int responseCode { get; private set; }

    public override bool KeepWaiting => !isDone;

    /// <summary>Starts a GET of the address; it completes within <paramref name="timeoutSeconds"/> (10 s unless given, an hour at most).</summary>
    public static WebRequest Get(string url, float timeoutSeconds = DefaultTimeout)
    {
        // A deadline beyond what a timer can hold would fail before the request starts and leave it pending for ever.
        var request = new WebRequest(url ?? "", timeoutSeconds > 0 ? Math.Min(timeoutSeconds, MaxTimeout) : DefaultTimeout);
        if (!Uri.TryCreate(request.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, null, null, "not an http or https address", 0);
            return request;
        }
        // Off the main thread from the first instruction on: even name resolution must not stall a frame.
        _ = Task.Run(() => request.RunAsync(uri));
        return request;
    }

    /// <summary>Runs the callback on the main thread when the request completes (at once if it already has).</summary>
    public WebRequest OnComplete(Action<WebRequest> callback)
    {
        if (isDone) Invoke(callback);
        else completed += callback;
        return this;
    }

    private async Task RunAsync(Uri uri)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var bytes = await ReadBodyAsync(response.Content, deadline.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Post(uri, null, null, "response larger than " + MaxResponseBytes + " bytes", code);
                return;
            }
            // The reason phrase is the server's own text: cleaned and cut before it reaches the error and the log.
            var failure = code >= 400 ? "HTTP " + code + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + LogText.Clean(response.ReasonPhrase)) : null;
            Post(uri, EncodingOf(response.Content).GetString(bytes), bytes, failure, code);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Post(uri, null, null, "timeout after " + timeout.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s", 0);
        }
        catch (Exception e)
        {
            Post(uri, null, null, "network error: " + LogText.Clean(Innermost(e).Message), 0);
        }
    }

    /// <summary>The body's bytes, or null when it exceeds the cap (checked before and while reading).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxResponseBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        // An unknown or unsupported charset is read as UTF-8 rather than failing the whole request.
        try { return Encoding.GetEncoding(charset); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return Encoding.UTF8; }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    private void Post(Uri uri, string? body, byte[]? bytes, string? failure, int code) =>
        MainThread.Post(() =>
        {
            // A request left over from a host that has gone (a finished test) must not touch the new one.
            if (!ReferenceEquals(owner, Runtime.Current)) return;
            Finish(uri, body, bytes, failure, code);
        });

    private void Finish(Uri? uri, string? body, byte[]? bytes, string? failure, int code)
    {
        text = body;
        data = bytes;
        error = failure;
        responseCode = code;
        isDone = true;
        if (failure != null) Log.Error("web request failed: GET " + (uri == null ? "(invalid address)" : SafeAddress(uri)) + ": " + failure);
        var callbacks = completed;
        completed = null;
        if (callbacks == null) return;
        foreach (var callback in callbacks.GetInvocationList()) Invoke((Action<WebRequest>)callback);
    }

    private void Invoke(Action<WebRequest> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Error("web request completion failed", e); }
    }

    /// <summary>Scheme, host, port and path: the query and user info may hold ids or passwords and stay out of logs.</summary>
    internal static string SafeAddress(Uri uri) =>
        uri.Scheme + "://" + uri.Host + (uri.IsDefaultPort ? "" : ":" + uri.Port) + uri.AbsolutePath;
}
