using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Web;

/// <summary>
/// The web view component: it keeps one page of the web engine sized to its margins in window pixels,
/// draws the page's latest frame over its rectangle, and hands presses, drags, wheel turns and, while it
/// has the focus, keys inside that rectangle to the page. Everything the page reports is brought to the
/// main thread. An address the page navigates to goes to the system's URL opener (web addresses only),
/// and only as the answer to a press inside the page: one address a press, at most one a second; the
/// page itself stays where it is. A page's messages are limited to a few a second.
/// </summary>
public sealed class WebView : Graphic, IWebView, IWebPageEvents, IPointerDownHandler, IPointerUpHandler, IDragHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler
{
    private static readonly (Key key, string name)[] ForwardedKeys =
    [
        (Key.Enter, "Enter"), (Key.Backspace, "Backspace"), (Key.Delete, "Delete"), (Key.Tab, "Tab"),
        (Key.Left, "ArrowLeft"), (Key.Right, "ArrowRight"), (Key.Up, "ArrowUp"), (Key.Down, "ArrowDown"),
        (Key.Home, "Home"), (Key.End, "End"), (Key.PageUp, "PageUp"), (Key.PageDown, "PageDown"),
    ];

    private Runtime owner = null!;
    private IWebPage? page;
    private Action<string>? onMessage, onError, onLoaded;
    private int left, top, right, bottom;
    private int pageWidth, pageHeight;
    private bool visible;
    private bool focused;
    private Sprite? frame;
    private PixelBuffer? pendingFrame;
    private Camera? drawnWith;

    /// <summary>Seconds after a press inside the page during which one navigation it starts is followed.</summary>
    public const double PressGrantSeconds = 3;

    /// <summary>Shortest time between two addresses handed to the URL opener, for all web views.</summary>
    public const double OpenIntervalSeconds = 1;

    /// <summary>Messages a page may send in one second; the rest are dropped (and counted in one line).</summary>
    public const int MessagesPerSecond = 20;

    private static long lastOpenTicks { get => lastOpenTicksSlot.Value; set => lastOpenTicksSlot.Value = value; }
    private static readonly HostSlot<long> lastOpenTicksSlot = new(() => long.MinValue);

    /// <summary>When the last press inside the page happened (Stopwatch ticks), or null when it was used or there was none.</summary>
    private long? pressedAt;

    private readonly object messageGate = new();
    private long messageWindowStart;
    private int messagesInWindow, messagesDropped;
    private int refusedNavigations;

    /// <summary>The address last given to <see cref="LoadURL"/> ("" before any).</summary>
    public string url { get; private set; } = "";

    /// <summary>The page's rectangle in window pixels (origin top-left).</summary>
    public RectF screenRect => new(left, top, pageWidth, pageHeight);

    /// <summary>The picture of the page being shown, or null before the first frame arrived.</summary>
    public PixelBuffer? frameImage => frame?.Pixels;

    /// <summary>Makes a web view on a new scene object (hidden until <see cref="SetVisibility"/>).</summary>
    public static WebView Create(string name = "WebView", Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<WebView>();
    }

    protected internal override void Awake()
    {
        owner = Runtime.Current;
        // Drawn only once the page is shown and has sent a frame.
        color = Color.white;
        raycastTarget = true;
    }

    public void Init(Action<string>? onMessage, Action<string>? onError, Action<string>? onLoaded)
    {
        this.onMessage = onMessage;
        this.onError = onError;
        this.onLoaded = onLoaded;
        Size();
        page ??= WebEngine.Current.OpenPage(this, pageWidth, pageHeight);
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        this.left = Math.Max(0, left);
        this.top = Math.Max(0, top);
        this.right = Math.Max(0, right);
        this.bottom = Math.Max(0, bottom);
        var (w, h) = (pageWidth, pageHeight);
        Size();
        if ((w, h) != (pageWidth, pageHeight)) page?.Resize(pageWidth, pageHeight);
        owner.Render.Invalidate();
    }

    public void LoadURL(string url)
    {
        this.url = url ?? "";
        if (page == null) Init(onMessage, onError, onLoaded);
        page!.Load(this.url);
    }

    public void EvaluateJS(string script)
    {
        if (page == null) Init(onMessage, onError, onLoaded);
        page!.Evaluate(script ?? "");
    }

    public void SetVisibility(bool visible) => this.visible = visible;

    public bool GetVisibility() => visible;

    private void Size()
    {
        pageWidth = Math.Max(1, Screen.width - left - right);
        pageHeight = Math.Max(1, Screen.height - top - bottom);
    }

    protected internal override void Update()
    {
        var (w, h) = (pageWidth, pageHeight);
        Size();
        if ((w, h) != (pageWidth, pageHeight)) page?.Resize(pageWidth, pageHeight);
        if (!focused || !visible || page == null) return;
        var typed = Input.inputString;
        if (typed.Length > 0) page.Type(typed);
        foreach (var (key, name) in ForwardedKeys)
            if (Input.GetKeyDown(key)) page.Key(name);
    }

    protected internal override void OnDestroy()
    {
        page?.Dispose();
        page = null;
    }

    protected internal override void Populate(DrawContext ctx)
    {
        drawnWith = ctx.Camera;
        if (!visible || frame == null) return;
        ctx.DrawSprite(frame, new RectF(0, 0, frame.width, frame.height), screenRect, color with { a = color.a * fadeAlpha });
    }

    protected internal override bool HitTestLocal(Vector2 local)
    {
        if (!visible || frame == null || drawnWith == null) return false;
        var p = drawnWith.WorldToScreenPoint(transform.TransformPoint(new Vector3(local, 0)));
        return screenRect.Contains(p);
    }

    private Vector2 PagePoint(Vector2 screen) => new(screen.X - left, screen.Y - top);

    public void OnPointerDown(PointerEventData e)
    {
        pressedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        var p = PagePoint(e.position);
        page?.Pointer(WebPointer.Move, p.X, p.Y);
        page?.Pointer(WebPointer.Down, p.X, p.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        var p = PagePoint(e.position);
        page?.Pointer(WebPointer.Move, p.X, p.Y);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var p = PagePoint(e.position);
        page?.Pointer(WebPointer.Up, p.X, p.Y);
    }

    public void OnScroll(PointerEventData e)
    {
        var p = PagePoint(e.position);
        // Engine wheel steps are notches, up positive; a page scrolls down for a positive delta, about 100 pixels a notch.
        page?.Wheel(p.X, p.Y, -e.scrollDelta * 100f);
    }

    public void OnSelect() => focused = true;

    public void OnDeselect() => focused = false;

    // Page events: from the engine's threads to the main thread, dropped once the view or its host is gone.

    void IWebPageEvents.Message(string text)
    {
        // A page that floods the bridge is heard a few times a second; what it sends beyond that is dropped
        // here, on the engine's thread, before it can pile up on the main thread or in the log.
        int dropped;
        lock (messageGate)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - messageWindowStart >= System.Diagnostics.Stopwatch.Frequency)
            {
                dropped = messagesDropped;
                messageWindowStart = now;
                messagesInWindow = 0;
                messagesDropped = 0;
            }
            else dropped = 0;
            if (++messagesInWindow > MessagesPerSecond)
            {
                messagesDropped++;
                return;
            }
        }
        if (dropped > 0) Post(() => Log.Error("web view: " + dropped + " messages of the page dropped (more than " + MessagesPerSecond + " a second)"));
        Post(() => onMessage?.Invoke(text));
    }

    void IWebPageEvents.Failed(string reason) => Post(() => onError?.Invoke(reason));

    void IWebPageEvents.Loaded(string url) => Post(() => onLoaded?.Invoke(url));

    void IWebPageEvents.Navigate(string url) => Post(() => Follow(url));

    /// <summary>Hands the address to the URL opener if a press inside the page asked for it and the opener is not flooded.</summary>
    private void Follow(string url)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var pressed = pressedAt is { } at && now - at <= PressGrantSeconds * System.Diagnostics.Stopwatch.Frequency;
        var tooSoon = lastOpenTicks != long.MinValue && now - lastOpenTicks < OpenIntervalSeconds * System.Diagnostics.Stopwatch.Frequency;
        if (!pressed || tooSoon)
        {
            // Said once, not for every attempt of a page that keeps trying.
            if (refusedNavigations++ == 0)
                Log.Error("web view: the page's navigation was not followed: " + (pressed ? "another address was opened less than a second ago" : "no press inside the page asked for it"));
            return;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // One address a press.
            pressedAt = null;
            lastOpenTicks = now;
            UrlOpener.Open(uri.AbsoluteUri);
        }
        else
        {
            Log.Error("web view: the page's navigation was not followed: only http and https addresses are opened");
        }
    }

    void IWebPageEvents.Frame(PixelBuffer image)
    {
        // Only the newest frame matters: one that arrives before the last was shown replaces it.
        if (Interlocked.Exchange(ref pendingFrame, image) != null) return;
        Post(ShowFrame);
    }

    private void ShowFrame()
    {
        var image = Interlocked.Exchange(ref pendingFrame, null);
        if (image == null) return;
        if (frame != null && frame.width == image.Width && frame.height == image.Height) frame.Replace(image);
        else frame = new Sprite("web page", image);
        owner.Render.MarkChanged();
    }

    // To the runtime the view belongs to: the browser calls back on threads of no host.
    private void Post(Action action) =>
        owner.Post(() =>
        {
            if (destroyed || !ReferenceEquals(owner, Runtime.Current)) return;
            try { action(); }
            catch (Exception e) { Log.Error("web view callback failed", e); }
        });
}
