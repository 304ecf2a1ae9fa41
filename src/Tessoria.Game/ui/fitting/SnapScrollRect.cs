using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.Tweening;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// Turns a scroll view into pages that snap: a slow drag settles on the nearest page, a quick flick goes on
/// to the next page in its direction, and the arrows, the mouse wheel and the Page Up/Page Down keys move one
/// page. The Left/Right keys move the keyboard's focus between the controls of a page and turn the page at its
/// edge, taking the focus along (they turn pages by themselves when the focus is elsewhere).
/// One indicator per page shows which page is current.
/// </summary>
public sealed class SnapScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, INavigationEdge
{
    /// <summary>A drag of at most this many seconds is a flick.</summary>
    public const float FLICK_TIME = 0.15f;

    /// <summary>Seconds between the end of a flick and the move to its page.</summary>
    public const float FLICK_DELAY = 0.1f;

    // Near enough, in normalised position, for the snap to have arrived.
    private const float ARRIVED = 0.0005f;

    public int screens;
    public float[] points = { 0f };
    public int speed = 50;
    public float stepSize;
    public ScrollRect? scroll;
    public bool lerp;
    public float target;
    public int index;
    public GameObject?[] indicators = Array.Empty<GameObject?>();
    public Label? tabName;
    public string tabNamePrefix = "";
    public ScaleItem scaleItem = new();

    /// <summary>Raised with the new page index when the page is set or moved to.</summary>
    public event Action<int>? onPageChanged;

    public float beginDragTimer;
    public int direction = 1;

    protected override void Awake()
    {
        scroll ??= GetComponent<ScrollRect>();
        if (scroll == null) Log.Error("SnapScrollRect on '" + name + "' has no scroll view");
        if (screens != 0) InitPoints(screens);
    }

    /// <summary>Lays out the page points for a number of pages; fewer than two pages have the single point 0.</summary>
    public void InitPoints(int screens)
    {
        this.screens = screens;
        if (screens < 2)
        {
            stepSize = 0;
            points = new[] { 0f };
            return;
        }
        stepSize = 1f / (screens - 1);
        points = new float[screens];
        for (var i = 0; i < screens; i++) points[i] = i * stepSize;
    }

    /// <summary>Jumps to the page at once.</summary>
    public void SetPage(int page)
    {
        index = Clamp(page);
        target = points[index];
        lerp = false;
        Position = target;
        ShowPage();
        if (!scaleItem.enabled) return;
        ForEachPage((child, scale) =>
        {
            Tween.KillAll(child);
            child.localScale = scale;
        });
    }

    /// <summary>Glides to the page.</summary>
    public void MoveToPage(int page)
    {
        index = Clamp(page);
        target = points[index];
        lerp = true;
        ShowPage();
        if (!scaleItem.enabled) return;
        ForEachPage((child, scale) =>
        {
            Tween.KillAll(child);
            Tween.Scale(child, scale, scaleItem.time);
        });
    }

    public void NextPage()
    {
        Click();
        MoveToPage(index + 1);
    }

    public void PreviousPage()
    {
        Click();
        MoveToPage(index - 1);
    }

    private static void Click()
    {
        var sound = Sound.instance;
        if (sound.IsAlive()) sound!.PlayButton();
    }

    /// <summary>Turns to the next page without a click of its own (the arrow button that calls it clicks).</summary>
    public void NextPageQuietly() => MoveToPage(index + 1);

    /// <summary>Turns to the previous page without a click of its own.</summary>
    public void PreviousPageQuietly() => MoveToPage(index - 1);

    protected override void Update()
    {
        // The keys belong to a dialog while one is open over the pages.
        if (DialogController.instance?.IsDialogShowing() != true)
        {
            var focused = FocusedInContent();
            if (Input.GetKeyDown(Key.PageDown) || (focused == null && Input.GetKeyDown(Key.Right))) TurnWithFocus(1, focused);
            else if (Input.GetKeyDown(Key.PageUp) || (focused == null && Input.GetKeyDown(Key.Left))) TurnWithFocus(-1, focused);
        }
        if (!lerp || scroll == null) return;
        var factor = Math.Clamp(scroll.elasticity * speed * Time.deltaTime, 0f, 1f);
        var now = Position;
        var next = now + (target - now) * factor;
        if (MathF.Abs(next - target) <= ARRIVED)
        {
            next = target;
            lerp = false;
        }
        Position = next;
    }

    public void OnBeginDrag(PointerEventData e) => beginDragTimer = Time.unscaledTime;

    public void OnDrag(PointerEventData e) => lerp = false;

    public void OnEndDrag(PointerEventData e)
    {
        if (scroll == null) return;
        var held = Time.unscaledTime - beginDragTimer;
        if (held <= FLICK_TIME)
        {
            // Content moving towards the far end (positive speed) brings the earlier pages back.
            var along = scroll.horizontal ? scroll.velocity.X : scroll.velocity.Y;
            direction = along > 0 ? -1 : 1;
            var flick = direction;
            Timer.Schedule(this, FLICK_DELAY, () => MoveToPage(FlickPage(flick)));
            return;
        }
        MoveToPage(NearestPage(Position));
    }

    /// <summary>The keyboard's focus leaves the page sideways: the page turns and the focus goes along.</summary>
    public Selectable? NavigateBeyond(Selectable from, System.Numerics.Vector2 direction)
    {
        if (direction.X == 0) return null;
        var towards = direction.X > 0 ? 1 : -1;
        var arrival = OnPage(index + towards, from, towards);
        if (arrival == null) return null;
        if (towards > 0) NextPage();
        else PreviousPage();
        return arrival;
    }

    private void TurnWithFocus(int towards, Selectable? focused)
    {
        var arrival = focused == null ? null : OnPage(index + towards, focused, 0);
        if (towards > 0) NextPage();
        else PreviousPage();
        if (arrival != null) Focus.Set(arrival);
    }

    /// <summary>The focused control when it lies in the pages, else null.</summary>
    private Selectable? FocusedInContent()
    {
        var focused = Focus.current;
        var content = scroll?.content;
        if (focused == null || !content.IsAlive()) return null;
        for (var t = focused.transform.parent; t != null; t = t.parent)
            if (t == content) return focused;
        return null;
    }

    /// <summary>
    /// The control of a page in the row of <paramref name="from"/> (the same place on its own page), entered
    /// from the side <paramref name="towards"/> comes from (0: the same column); null when the page has none.
    /// </summary>
    private Selectable? OnPage(int page, Selectable from, int towards)
    {
        var content = scroll?.content;
        if (!content.IsAlive() || page < 0 || page >= content!.childCount) return null;
        var fromPage = PageOf(from.transform, content);
        if (fromPage == null) return null;
        var at = from.transform.position - fromPage.position;
        var target = content.GetChild(page);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in target.gameObject.GetComponentsInChildren<Selectable>())
        {
            if (!s.navigable || !s.isActiveAndEnabled || !s.IsInteractable()) continue;
            var there = s.transform.position - target.position;
            var across = MathF.Abs(there.Y - at.Y) * 10;
            var along = towards switch { > 0 => there.X, < 0 => -there.X, _ => MathF.Abs(there.X - at.X) };
            if (across + along < bestScore)
            {
                bestScore = across + along;
                best = s;
            }
        }
        return best;
    }

    private static Transform? PageOf(Transform t, Transform content)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.parent == content) return p;
        return null;
    }

    /// <summary>One wheel step moves one page: turned away (positive) goes back, towards the first page.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (e.scrollDelta > 0) PreviousPage();
        else if (e.scrollDelta < 0) NextPage();
    }

    /// <summary>The page a flick in the given direction ends on, from the current position.</summary>
    internal int FlickPage(int towards)
    {
        if (points.Length < 2) return index;
        var pos = Position;
        var near = 0.2f * (points[1] - points[0]);
        for (var i = index; i >= 0 && i < points.Length; i += towards)
        {
            if (Math.Abs(i - index) <= 1 && MathF.Abs(points[i] - pos) <= near) return i;
            if (towards > 0 ? points[i] > pos : points[i] < pos) return i;
        }
        return towards > 0 ? points.Length - 1 : 0;
    }

    /// <summary>The page whose point is nearest to a position; the first of equals wins.</summary>
    internal int NearestPage(float position)
    {
        var best = 0;
        for (var i = 1; i < points.Length; i++)
            if (MathF.Abs(points[i] - position) < MathF.Abs(points[best] - position)) best = i;
        return best;
    }

    private int Clamp(int page) => Math.Clamp(page, 0, Math.Max(0, points.Length - 1));

    /// <summary>The scroll view's normalised position along the axis it scrolls (horizontal unless only vertical).</summary>
    private float Position
    {
        get => scroll == null ? 0 : scroll.horizontal ? scroll.horizontalNormalizedPosition : scroll.verticalNormalizedPosition;
        set
        {
            if (scroll == null) return;
            if (scroll.horizontal) scroll.horizontalNormalizedPosition = value;
            else scroll.verticalNormalizedPosition = value;
        }
    }

    private void ShowPage()
    {
        for (var i = 0; i < indicators.Length; i++)
            if (indicators[i].IsAlive()) indicators[i]!.SetActive(i == index);
        if (tabName.IsAlive()) tabName!.text = tabNamePrefix + (index + 1);
        var handlers = onPageChanged;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<int>)handler)(index); }
            catch (Exception e) { Log.Error("page listener of '" + name + "' failed", e); }
        }
    }

    private void ForEachPage(Action<Transform, float> apply)
    {
        var content = scroll?.content;
        if (!content.IsAlive()) return;
        for (var i = 0; i < content!.childCount; i++)
            apply(content.GetChild(i), i == index ? scaleItem.scaleTo : scaleItem.scaleNormal);
    }
}
