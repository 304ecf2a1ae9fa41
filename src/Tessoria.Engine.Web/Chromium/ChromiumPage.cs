using System.Text.Json;
using PuppeteerSharp;
using StbImageSharp;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Web.Chromium;

/// <summary>
/// One page in the shared Chromium. Every call is queued and carried out in order on the thread pool, so
/// the game's thread never waits for the browser. Pictures come from the browser's screencast (sent when
/// the page repaints) and from a screenshot after each load, input and script, in case the screencast
/// stays quiet. Navigations the page starts by itself are stopped and reported instead.
/// </summary>
internal sealed class ChromiumPage : IWebPage
{
    /// <summary>Seconds a load may take before it counts as failed.</summary>
    internal const int LoadTimeoutMs = 10_000;

    private const string RawBridge = "__tessoriaBridge";

    // Installed in every document before its own scripts: the bridge function with a text argument, and
    // new windows turned into navigations of this page (which then go to the URL opener).
    private static readonly string PageScript =
        "(() => {" +
        "  const raw = window['" + RawBridge + "'];" +
        "  window['" + WebEngine.BRIDGE_FUNCTION + "'] = (text) => { window['" + RawBridge + "'](String(text)); };" +
        "  window.open = (u) => { if (u) location.href = new URL(String(u), location.href).href; return null; };" +
        "  document.addEventListener('click', (e) => { const a = e.target && e.target.closest ? e.target.closest('a[target]') : null; if (a) a.target = '_self'; }, true);" +
        "})();";

    private readonly ChromiumWebEngine engine;
    private readonly IWebPageEvents events;
    private readonly object gate = new();
    private Task chain;
    private IPage? page;
    private bool noEngine;
    private bool closed;
    private int width, height;
    private volatile bool ownNavigation;
    private byte[]? lastShot;
    private IBrowser? browser;
    private int dialogs;

    public ChromiumPage(ChromiumWebEngine engine, IWebPageEvents events, int width, int height)
    {
        this.engine = engine;
        this.events = events;
        this.width = width;
        this.height = height;
        chain = Task.Run(OpenAsync);
    }

    private void Then(Func<IPage, Task> step, string what)
    {
        lock (gate)
        {
            chain = chain.ContinueWith(async _ =>
            {
                if (closed || page == null) return;
                try { await step(page).ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (closed) return;
                    Log.Error("web view: " + what + " failed: " + LogText.Clean(e.GetBaseException().Message));
                    Unanswered(e);
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task OpenAsync()
    {
        // A browser that no longer opens pages (one a page broke) is started again, once for this page.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            IBrowser? b;
            try { b = await engine.Browser().ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A driver that cannot even load (a missing library) counts as no engine, with its reason.
                Log.Error("web engine could not be started: " + LogText.Clean(e.GetBaseException().Message));
                b = null;
            }
            if (b == null) { noEngine = true; return; }
            try
            {
                await OpenOnAsync(b).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (closed) return;
                Log.Error("web view: the page could not be opened: " + LogText.Clean(e.GetBaseException().Message));
                engine.Restart(b, "a page could not be opened");
            }
        }
        noEngine = true;
    }

    private async Task OpenOnAsync(IBrowser b)
    {
        var p = await ChromiumWebEngine.NewWindowAsync(b).ConfigureAwait(false);
        browser = b;
        // A page's alert, confirm and prompt would hold the browser until answered: each is dismissed as it comes.
        p.Dialog += (_, e) =>
        {
            if (Interlocked.Increment(ref dialogs) == 1) Log.Info("web view: the page's dialogs are dismissed");
            _ = DismissAsync(e.Dialog);
        };
        await p.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        await p.ExposeFunctionAsync<string, object?>(RawBridge, text =>
        {
            events.Message(text ?? "");
            return null;
        }).ConfigureAwait(false);
        await p.EvaluateExpressionOnNewDocumentAsync(PageScript).ConfigureAwait(false);
        await p.SetRequestInterceptionAsync(true).ConfigureAwait(false);
        p.AddRequestInterceptor(InterceptAsync);
        p.Client.MessageReceived += OnProtocolMessage;
        lock (gate)
        {
            if (closed) { _ = p.CloseAsync(); return; }
            page = p;
        }
        await p.Client.SendAsync("Page.startScreencast", new { format = "jpeg", quality = 85, everyNthFrame = 1 }).ConfigureAwait(false);
    }

    private static async Task DismissAsync(Dialog dialog)
    {
        try { await dialog.Dismiss().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { /* the page or the dialog is gone */ }
    }

    /// <summary>
    /// A command or a load that timed out: a slow page, or a browser that stopped answering. The browser is
    /// asked for its version; one that does not answer that either is started again for the next page.
    /// </summary>
    private void Unanswered(Exception e)
    {
        var b = browser;
        if (b == null || (e is not TimeoutException && e.GetBaseException() is not TimeoutException)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await b.GetVersionAsync().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception probe) when (probe is not OutOfMemoryException)
            {
                engine.Restart(b, e.GetBaseException().Message);
            }
        });
    }

    private async Task InterceptAsync(IRequest request)
    {
        var p = page;
        // Only the main frame's navigations are ours to judge; the page's images, scripts and frames load as they are.
        if (p != null && request.IsNavigationRequest && request.Frame == p.MainFrame && request.RedirectChain.Length == 0)
        {
            if (ownNavigation)
            {
                ownNavigation = false;
            }
            else
            {
                events.Navigate(request.Url);
                await request.AbortAsync(RequestAbortErrorCode.Aborted, 0).ConfigureAwait(false);
                return;
            }
        }
        await request.ContinueAsync(null, 0).ConfigureAwait(false);
    }

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID != "Page.screencastFrame" || closed) return;
        try
        {
            var data = e.MessageData;
            var session = data.GetProperty("sessionId").GetInt32();
            var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
            _ = page?.Client.SendAsync("Page.screencastFrameAck", new { sessionId = session });
            Deliver(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("web view: a frame could not be read: " + ex.Message);
        }
    }

    private void Deliver(byte[] encoded)
    {
        var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        if (image.Width <= 0 || image.Height <= 0) return;
        var frame = new PixelBuffer(image.Width, image.Height);
        Buffer.BlockCopy(image.Data, 0, frame.Rgba, 0, Math.Min(image.Data.Length, frame.Rgba.Length));
        events.Frame(frame);
    }

    /// <summary>A picture of the page now; skipped when it is the same as the last one taken.</summary>
    private async Task ShotAsync(IPage p)
    {
        var bytes = await p.ScreenshotDataAsync(new ScreenshotOptions { Type = ScreenshotType.Jpeg, Quality = 85 }).ConfigureAwait(false);
        if (lastShot != null && bytes.AsSpan().SequenceEqual(lastShot)) return;
        lastShot = bytes;
        Deliver(bytes);
    }

    public void Resize(int width, int height)
    {
        this.width = width;
        this.height = height;
        Then(async p =>
        {
            await p.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
            await ShotAsync(p).ConfigureAwait(false);
        }, "resizing");
    }

    public void Load(string url)
    {
        lock (gate)
        {
            chain = chain.ContinueWith(_ => LoadAsync(url), TaskScheduler.Default).Unwrap();
        }
    }

    private async Task LoadAsync(string url)
    {
        if (closed) return;
        var p = page;
        if (noEngine || p == null)
        {
            events.Failed(engine.Failure ?? "the web engine could not open the page");
            return;
        }
        try
        {
            ownNavigation = true;
            var response = await p.GoToAsync(url, new NavigationOptions { Timeout = LoadTimeoutMs, WaitUntil = [WaitUntilNavigation.Load] })
                .ConfigureAwait(false);
            if (response != null && response.Status >= System.Net.HttpStatusCode.BadRequest)
            {
                events.Failed("HTTP " + (int)response.Status + " " + response.StatusText);
                return;
            }
            // The browser's own error page ("This site can't be reached") is no page of ours.
            if (p.Url.StartsWith("chrome-error:", StringComparison.OrdinalIgnoreCase) || (response == null && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
            {
                events.Failed("the page could not be reached");
                return;
            }
            events.Loaded(p.Url);
            await ShotAsync(p).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (closed) return;
            Unanswered(e);
            events.Failed(e is TimeoutException || e.GetBaseException() is TimeoutException
                ? "timeout after " + LoadTimeoutMs / 1000 + " s"
                : e.GetBaseException().Message);
        }
        finally
        {
            ownNavigation = false;
        }
    }

    public void Evaluate(string script) =>
        Then(async p =>
        {
            await p.EvaluateExpressionAsync<JsonElement?>(script).ConfigureAwait(false);
            await ShotAsync(p).ConfigureAwait(false);
        }, "a script");

    public void Pointer(WebPointer kind, float x, float y) =>
        Then(async p =>
        {
            switch (kind)
            {
                case WebPointer.Move: await p.Mouse.MoveAsync((decimal)x, (decimal)y).ConfigureAwait(false); break;
                case WebPointer.Down: await p.Mouse.DownAsync().ConfigureAwait(false); break;
                case WebPointer.Up:
                    await p.Mouse.UpAsync().ConfigureAwait(false);
                    await ShotAsync(p).ConfigureAwait(false);
                    break;
            }
        }, "a press");

    public void Wheel(float x, float y, float deltaY) =>
        Then(async p =>
        {
            await p.Mouse.MoveAsync((decimal)x, (decimal)y).ConfigureAwait(false);
            await p.Mouse.WheelAsync(0, (decimal)deltaY).ConfigureAwait(false);
            await ShotAsync(p).ConfigureAwait(false);
        }, "the wheel");

    public void Key(string key) =>
        Then(async p =>
        {
            await p.Keyboard.PressAsync(key).ConfigureAwait(false);
            await ShotAsync(p).ConfigureAwait(false);
        }, "a key");

    public void Type(string text) =>
        Then(async p =>
        {
            await p.Keyboard.TypeAsync(text).ConfigureAwait(false);
            await ShotAsync(p).ConfigureAwait(false);
        }, "typing");

    public void Dispose()
    {
        IPage? p;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            p = page;
            page = null;
            // The close waits behind whatever is queued; nothing after it runs.
            chain = chain.ContinueWith(async _ =>
            {
                var target = p ?? page;
                if (target == null) return;
                try { await target.CloseAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException) { /* the browser may be closing too */ }
            }, TaskScheduler.Default).Unwrap();
        }
    }
}
