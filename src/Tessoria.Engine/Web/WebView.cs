using System.Numerics;

namespace Tessoria.Engine;

/// <summary>
/// The web view component: it keeps one page of the web engine sized to its margins in window pixels,
/// draws the page's latest frame over its rectangle, and hands presses, drags, wheel turns and, while it
/// has the focus, keys inside that rectangle to the page. Everything the page reports is brought to the
/// main thread. An address the page navigates to on its own goes to the system's URL opener (web
/// addresses only); the page itself stays where it is.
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

    void IWebPageEvents.Message(string text) => Post(() => onMessage?.Invoke(text));

    void IWebPageEvents.Failed(string reason) => Post(() => onError?.Invoke(reason));

    void IWebPageEvents.Loaded(string url) => Post(() => onLoaded?.Invoke(url));

    void IWebPageEvents.Navigate(string url) =>
        Post(() =>
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                UrlOpener.Open(uri.AbsoluteUri);
            else
                Log.Error("web view: the page's navigation was not followed: only http and https addresses are opened");
        });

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

    private void Post(Action action) =>
        MainThread.Post(() =>
        {
            if (destroyed || !ReferenceEquals(owner, Runtime.Current)) return;
            try { action(); }
            catch (Exception e) { Log.Error("web view callback failed", e); }
        });
}
