/*
 * Keeps one View per ad on screen: a list of banners and at most one full-screen ad. ShowBanner
 * and ShowFullScreen create the objects through Build and size them through Layout; LateUpdate
 * lays them out again when the window changes. Update runs postponed actions, then handles the
 * back key and the reward countdown. An ad leaves either through Remove, which tells its owner
 * nothing, or through CloseFullScreen, which ends with the owner's Closed. The full-screen ad and
 * the keyboard's ownership are tied together, so code that changes one has to deal with the other.
 */
using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Ads.Http;

/// <summary>
/// Draws the shown ads over every scene and above its dialogs, with a camera of its own that is kept across
/// scene loads: banners as a strip at the bottom (or top) of the window, and one full-screen ad at a time
/// with a close button. While a full-screen ad shows it holds the keyboard, so the back key closes the ad and
/// nothing beneath it. A rewarded video counts down first; closing it after that grants its reward. Sizes
/// follow the window: a density-independent pixel is the window's width over 360 (or height over 640).
/// </summary>
internal sealed class AdOverlay : Behaviour
{
    public const float CameraDepth = 1000f;
    public const int SortingOrder = 30000;

    /// <summary>
    /// The objects and state of one ad on screen. Size and position matter only to banners;
    /// countdown, closeButton and closeIcon stay null for them. The picture is null when the
    /// creative has none.
    /// </summary>
    private sealed class View
    {
        public required AdBase owner;
        public required GameObject root;
        public required Creative creative;
        public AdSize size;
        public AdPosition position;
        public bool fullScreen;
        public bool rewarded;
        /// <summary>
        /// Seconds left before the reward; 0 for an ad without one and once the reward is earned.
        /// </summary>
        public float remaining;
        public Label? countdown;
        public Image? picture;
        public Label? title;
        public Label? text;
        public Image? closeButton;
        public Image? closeIcon;
        public Label? badge;
    }

    /// <summary>
    /// Each action is stored with the frame it was queued in, which Update compares with the
    /// current one.
    /// </summary>
    private readonly List<(int frame, Action action)> later = new();
    private readonly List<View> banners = new();
    private View? full;
    private Camera? cam;
    private Transform? canvas;
    /// <summary>
    /// Both start at 0, so the first LateUpdate with a real window size lays everything out.
    /// </summary>
    private int laidOutWidth, laidOutHeight;

    /// <summary>The full-screen ad showing, if any (for diagnostics and tests: "AdInterstitial" or "AdRewarded").</summary>
    internal GameObject? fullScreenObject => full?.root;

    internal IEnumerable<GameObject> bannerObjects => banners.Select(b => b.root);

    public static AdOverlay Create()
    {
        var root = new GameObject("AdsOverlay");
        GameObject.DontDestroyOnLoad(root);
        var camera = root.AddComponent<Camera>();
        camera.depth = CameraDepth;
        // Without clearing, the scene already drawn stays visible around and beneath the ads.
        camera.clear = false;
        camera.isMain = false;
        // Half the window's height makes one world unit one window pixel, which all of Layout's
        // numbers rely on: a 1920-pixel window gives 960.
        camera.orthographicSize = Math.Max(1, Screen.height) / 2f;
        var canvasObject = new GameObject("AdsCanvas", root.transform);
        var c = canvasObject.AddComponent<Canvas>();
        c.worldCamera = camera;
        c.sortingOrder = SortingOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.cam = camera;
        overlay.canvas = canvasObject.transform;
        return overlay;
    }

    /// <summary>Runs the action on a later frame than this one.</summary>
    public void Later(Action action) => later.Add((Time.frameCount, action));

    protected internal override void Update()
    {
        if (later.Count > 0)
        {
            // Due actions are copied out and removed before any of them runs, so an action may
            // call Later itself. What it adds carries the current frame and waits: queued in frame
            // 10, it runs in frame 11 at the earliest.
            var due = later.Where(l => l.frame < Time.frameCount).ToList();
            later.RemoveAll(l => l.frame < Time.frameCount);
            foreach (var (_, action) in due)
            {
                // A failing action is logged and the remaining ones still run.
                try { action(); }
                catch (Exception e) { Log.Error("ad notification failed", e); }
            }
        }
        if (full == null) return;
        // The back key also closes a rewarded ad whose countdown is still running; the owner then
        // gets Closed without Earned.
        if (Input.GetKeyDownFor(this, Key.Escape))
        {
            CloseFullScreen();
            return;
        }
        if (full.rewarded && full.remaining > 0)
        {
            // Unscaled time keeps the countdown going while the game's own time is slowed or
            // stopped.
            full.remaining -= Time.unscaledDeltaTime;
            if (full.remaining <= 0)
            {
                // Set to exactly 0 before the call, so the outer test fails from the next frame on
                // and Earned is called once per showing.
                full.remaining = 0;
                ((RewardBasedVideoAd)full.owner).Earned();
            }
            UpdateCountdown(full);
        }
    }

    protected internal override void LateUpdate()
    {
        if (Screen.width == laidOutWidth && Screen.height == laidOutHeight) return;
        laidOutWidth = Screen.width;
        laidOutHeight = Screen.height;
        // The camera has to follow the new height too, or a unit would no longer be a pixel.
        cam!.orthographicSize = Math.Max(1, Screen.height) / 2f;
        foreach (var b in banners) Layout(b);
        if (full != null) Layout(full);
    }

    protected internal override void OnDestroy()
    {
        // Cleared only while this overlay still holds the keyboard, so another owner keeps it.
        if (Input.keyOwner == this) Input.keyOwner = null;
    }

    /// <summary>
    /// The smaller of the two ratios is taken, so a 360 by 640 layout fits either way round: 1080 ×
    /// 1920 gives 3, 1920 × 1080 gives about 1.69. It is never below 0.5.
    /// </summary>
    private static float Dp => MathF.Max(0.5f, MathF.Min(Screen.width / 360f, Screen.height / 640f));

    public void ShowBanner(AdBase owner, Creative creative, AdSize size, AdPosition position)
    {
        // An owner has one ad on screen at a time; showing again replaces the earlier one without
        // a Closed.
        Remove(owner);
        var view = Build(owner, creative, "AdBanner", false);
        view.size = size;
        view.position = position;
        banners.Add(view);
        Layout(view);
        // A full-screen ad covers everything, a banner that arrives while it shows included.
        full?.root.transform.SetAsLastSibling();
    }

    public void ShowFullScreen(AdBase owner, Creative creative, bool rewarded)
    {
        // The ad already showing is closed as if by its button, so its owner is told before the
        // new one appears.
        if (full != null) CloseFullScreen();
        var view = Build(owner, creative, rewarded ? "AdRewarded" : "AdInterstitial", true);
        view.rewarded = rewarded;
        view.remaining = rewarded ? Math.Max(0, AdsSdk.rewardSeconds) : 0;
        full = view;
        Input.keyOwner = this;
        // With a reward time of zero or less Update never counts down, so the reward is granted
        // here.
        if (rewarded && view.remaining <= 0) ((RewardBasedVideoAd)owner).Earned();
        Layout(view);
        UpdateCountdown(view);
    }

    /// <summary>Takes the owner's ad off the screen, without notifications (the ad was destroyed).</summary>
    public void Remove(AdBase owner)
    {
        // The matches are copied to a list first because the loop removes from banners.
        foreach (var b in banners.Where(b => b.owner == owner).ToList())
        {
            banners.Remove(b);
            GameObject.Destroy(b.root);
        }
        if (full?.owner == owner)
        {
            GameObject.Destroy(full.root);
            full = null;
            ReleaseKeys();
        }
    }

    /// <summary>Closes the full-screen ad as its close button does.</summary>
    public void CloseFullScreen()
    {
        if (full == null) return;
        var view = full;
        // Cleared before Closed is called, so an owner that shows another ad from that callback
        // finds the place free.
        full = null;
        GameObject.Destroy(view.root);
        ReleaseKeys();
        view.owner.Closed();
    }

    /// <summary>The keyboard goes back to the game at the start of the next frame, so this frame's back key reaches nothing else.</summary>
    private void ReleaseKeys() => MainThread.Post(() =>
    {
        // Checked when the posted action runs: if a new full-screen ad has opened since, it keeps
        // the keyboard.
        if (full == null && Input.keyOwner == this) Input.keyOwner = null;
    });

    private View Build(AdBase owner, Creative creative, string name, bool fullScreen)
    {
        var root = new GameObject(name, canvas);
        // A banner holds its strip of the window, so that the screens keep their controls clear of it.
        if (!fullScreen) root.AddComponent<ScreenEdgeStrip>();
        var background = root.AddComponent<Image>();
        background.color = creative.background;
        background.raycastTarget = true;
        // The second argument is true for a banner and false for a full-screen ad.
        root.AddComponent<AdClickArea>().clicked = () => owner.Clicked(creative, !fullScreen);
        var view = new View { owner = owner, root = root, creative = creative, fullScreen = fullScreen };
        if (creative.picture != null)
        {
            view.picture = new GameObject("Picture", root.transform).AddComponent<Image>();
            view.picture.sprite = creative.picture;
            view.picture.raycastTarget = false;
        }
        view.title = NewLabel(root.transform, "Title", creative.title, creative.foreground, FontStyle.Bold);
        view.text = NewLabel(root.transform, "Text", creative.text, creative.foreground, FontStyle.Normal);
        view.badge = NewLabel(root.transform, "Badge", "Ad", creative.foreground.WithAlpha(0.8f), FontStyle.Bold);
        if (fullScreen)
        {
            view.countdown = NewLabel(root.transform, "Countdown", "", creative.foreground, FontStyle.Bold);
            var close = new GameObject("Close", root.transform);
            view.closeButton = close.AddComponent<Image>();
            view.closeButton.sprite = Shapes.Circle(96);
            view.closeButton.color = new Color(0, 0, 0, 0.6f);
            view.closeButton.raycastTarget = true;
            close.AddComponent<AdClickArea>().clicked = CloseFullScreen;
            view.closeIcon = new GameObject("Icon", close.transform).AddComponent<Image>();
            view.closeIcon.sprite = Shapes.Cross(64);
            view.closeIcon.color = Color.white;
            view.closeIcon.raycastTarget = false;
        }
        return view;
    }

    private static Label NewLabel(Transform parent, string name, string text, Color color, FontStyle style)
    {
        var label = new GameObject(name, parent).AddComponent<Label>();
        label.text = text;
        label.color = color;
        label.fontStyle = style;
        label.autoShrink = true;
        return label;
    }

    private static void Place(Component c, float x, float y, float w, float h)
    {
        c.transform.localPosition = new Vector3(x, y, 0);
        // A side is at least one pixel, even where the arithmetic in Layout gives zero or less.
        c.transform.size = new Vector2(MathF.Max(1, w), MathF.Max(1, h));
    }

    private static void Layout(View v)
    {
        float W = Math.Max(1, Screen.width), H = Math.Max(1, Screen.height), dp = Dp;
        if (!v.fullScreen)
        {
            var h = v.size.height * dp;
            var w = v.size.width * dp;
            // The origin is the window's centre. With a height of 1920 and a 150-pixel strip, a
            // bottom banner sits at -960 + 75 = -885.
            var y = v.position == AdPosition.Bottom ? -H / 2 + h / 2 : H / 2 - h / 2;
            v.root.transform.localPosition = new Vector3(0, y, 0);
            // The background spans the whole window, while the contents keep to the banner's own
            // width in the middle.
            v.root.transform.size = new Vector2(W, h);
            var strip = v.root.GetComponent<ScreenEdgeStrip>()!;
            strip.height = h;
            strip.top = v.position == AdPosition.Top;
            var left = -w / 2;
            var textLeft = left + 6 * dp;
            if (v.picture != null)
            {
                // The picture keeps its proportions: as high as the strip allows, and at most half its width.
                var sprite = v.picture.sprite!;
                // At dp 1, a 300 × 250 picture in a 320 × 50 banner gets min(42 / 250, 160 / 300)
                // = 0.168, so about 50 × 42.
                var scale = MathF.Min((h - 8 * dp) / MathF.Max(1, sprite.height), w / 2 / MathF.Max(1, sprite.width));
                var (pw, ph) = (sprite.width * scale, sprite.height * scale);
                Place(v.picture, left + 4 * dp + pw / 2, 0, pw, ph);
                textLeft = left + pw + 12 * dp;
            }
            // The last 22 dp on the right are left for the badge. Even the widest picture, 160 dp
            // of a 320 dp banner, leaves the text 160 - 12 - 22 = 126 dp.
            var textWidth = w / 2 - textLeft - 22 * dp;
            Place(v.title!, textLeft + textWidth / 2, h * 0.2f, textWidth, h * 0.42f);
            v.title!.fontSize = 17 * dp;
            v.title.alignment = TextAnchor.MiddleLeft;
            Place(v.text!, textLeft + textWidth / 2, -h * 0.22f, textWidth, h * 0.38f);
            v.text!.fontSize = 13 * dp;
            v.text.alignment = TextAnchor.MiddleLeft;
            Place(v.badge!, w / 2 - 12 * dp, h / 2 - 8 * dp, 22 * dp, 14 * dp);
            v.badge!.fontSize = 10 * dp;
            // Banners have no countdown or close button, so they must not reach the lines below.
            return;
        }
        v.root.transform.localPosition = Vector3.Zero;
        v.root.transform.size = new Vector2(W, H);
        Place(v.badge!, -W / 2 + 24 * dp, H / 2 - 22 * dp, 36 * dp, 24 * dp);
        v.badge!.fontSize = 16 * dp;
        Place(v.title!, 0, H * 0.3f, W * 0.86f, 60 * dp);
        v.title!.fontSize = 30 * dp;
        if (v.picture != null)
        {
            var sprite = v.picture.sprite!;
            var box = new Vector2(W * 0.8f, H * 0.34f);
            // The picture fills as much of the box as its proportions allow, so a small one is
            // enlarged.
            var scale = MathF.Min(box.X / sprite.width, box.Y / sprite.height);
            Place(v.picture, 0, H * 0.02f, sprite.width * scale, sprite.height * scale);
        }
        Place(v.text!, 0, -H * 0.22f, W * 0.86f, 40 * dp);
        v.text!.fontSize = 20 * dp;
        Place(v.countdown!, 0, -H * 0.36f, W * 0.86f, 32 * dp);
        v.countdown!.fontSize = 18 * dp;
        var button = 44 * dp;
        // The button's centre lies 34 dp in from the top and right edges: half its 44 dp plus a 12
        // dp margin.
        Place(v.closeButton!, W / 2 - button / 2 - 12 * dp, H / 2 - button / 2 - 12 * dp, button, button);
        // Placed relative to the button, its parent, hence the zero offsets.
        Place(v.closeIcon!, 0, 0, button * 0.5f, button * 0.5f);
    }

    private static void UpdateCountdown(View v)
    {
        if (v.countdown == null) return;
        if (!v.rewarded)
        {
            v.countdown.text = "";
            return;
        }
        // Rounded up, so 4.2 shows as 5 and the text never reads 0 while time is left.
        v.countdown.text = v.remaining > 0
            ? "Reward in " + ((int)MathF.Ceiling(v.remaining)).ToString(CultureInfo.InvariantCulture) + " s"
            : "Reward earned";
    }
}

/// <summary>Runs an action when the pointer clicks the object.</summary>
internal sealed class AdClickArea : Behaviour, IPointerClickHandler
{
    public Action? clicked;

    public void OnPointerClick(PointerEventData e) => clicked?.Invoke();
}
