using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Events;

/// <summary>
/// Turns raw pointer events into handler calls: down to the topmost active object under the pointer that
/// accepts pointer input (or the nearest parent with a handler); drag on every movement while the button is
/// held, to the object that took the drag, wherever the pointer is; up to the object that got the down, which
/// also ends a drag that had no movement; click when the release is on the object that got the down.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in screen pixels after which a release is no longer a click, when a parent takes the drag.</summary>
    public float dragThreshold = 10f;

    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private GameObject? pressHandler;
    private GameObject? clickHandler;
    private GameObject? dragHandler;
    private bool pressed;

    public static EventSystem current => Runtime.Current.Events;

    /// <summary>The selected object (text inputs take focus this way).</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    public bool IsPointerPressed => pressed;

    /// <summary>The object the last press reached (its down or click handler), for the keyboard's focus.</summary>
    internal GameObject? pressedObject => pressHandler ?? clickHandler;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == currentSelectedGameObject) return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        if (old.IsAlive()) Send<IDeselectHandler>(old!, static (h, _) => h.OnDeselect());
        if (go.IsAlive()) Send<ISelectHandler>(go!, static (h, _) => h.OnSelect());
    }

    internal void Process(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove: Move(e.Position); break;
            case InputEventKind.PointerDown: Down(e.Position); break;
            case InputEventKind.PointerUp: Up(e.Position); break;
            case InputEventKind.Wheel: Wheel(e.Position, e.Wheel); break;
        }
    }

    /// <summary>Forgets a press (scene change): the next release reaches nobody.</summary>
    internal void Reset()
    {
        pressed = false;
        pressHandler = clickHandler = dragHandler = hovered = null;
        currentSelectedGameObject = null;
    }

    private void Move(Vector2 p)
    {
        data.delta = p - data.position;
        data.position = p;
        UpdateHover(p);
        // A report of the pointer where it already was is no movement, so no drag.
        if (!pressed || data.delta == Vector2.Zero) return;
        if (Vector2.Distance(p, data.pressPosition) > dragThreshold && dragHandler != null && dragHandler != pressHandler)
            data.eligibleForClick = false;
        if (!dragHandler.IsAlive()) return;
        if (!data.dragging)
        {
            data.dragging = true;
            Send<IBeginDragHandler>(dragHandler!, static (h, d) => h.OnBeginDrag(d));
        }
        if (dragHandler.IsAlive()) Send<IDragHandler>(dragHandler!, static (h, d) => h.OnDrag(d));
    }

    private void Down(Vector2 p)
    {
        if (p != data.position) Move(p);
        var hit = Runtime.Current.Render.Raycast(p, out var camera);
        data.position = p;
        data.pressPosition = p;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.eligibleForClick = true;
        data.used = false;
        data.pointerCurrentRaycast = hit;
        data.pressEventCamera = camera;
        pressed = true;
        pressHandler = hit == null ? null : HandlerOf<IPointerDownHandler>(hit);
        clickHandler = hit == null ? null : HandlerOf<IPointerClickHandler>(hit);
        dragHandler = hit == null ? null : HandlerOf<IDragHandler>(hit);
        var selectable = hit == null ? null : HandlerOf<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);
        data.pointerPress = pressHandler ?? clickHandler;
        data.pointerDrag = dragHandler;
        if (pressHandler != null) Send<IPointerDownHandler>(pressHandler, static (h, d) => h.OnPointerDown(d));
    }

    private void Up(Vector2 p)
    {
        if (p != data.position) Move(p);
        if (!pressed) return;
        pressed = false;
        data.position = p;
        var hit = Runtime.Current.Render.Raycast(p, out _);
        data.pointerCurrentRaycast = hit;
        var target = pressHandler ?? clickHandler;
        if (target.IsAlive()) Send<IPointerUpHandler>(target!, static (h, d) => h.OnPointerUp(d));
        if (clickHandler.IsAlive() && data.eligibleForClick && hit != null && HandlerOf<IPointerClickHandler>(hit) == clickHandler)
            Send<IPointerClickHandler>(clickHandler!, static (h, d) => h.OnPointerClick(d));
        if (data.dragging && dragHandler.IsAlive()) Send<IEndDragHandler>(dragHandler!, static (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        pressHandler = clickHandler = dragHandler = null;
    }

    private void Wheel(Vector2 p, float delta)
    {
        var hit = Runtime.Current.Render.Raycast(p, out _);
        if (hit == null) return;
        var target = HandlerOf<IScrollHandler>(hit);
        if (target == null) return;
        data.scrollDelta = delta;
        Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
    }

    private void UpdateHover(Vector2 p)
    {
        var hit = Runtime.Current.Render.Raycast(p, out _);
        var target = hit == null ? null : HandlerOf<IPointerEnterHandler>(hit);
        if (target == hovered) return;
        if (hovered.IsAlive()) Send<IPointerExitHandler>(hovered!, static (h, d) => h.OnPointerExit(d));
        hovered = target;
        if (target != null) Send<IPointerEnterHandler>(target, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>The object itself or its nearest parent with an active handler of this kind.</summary>
    internal static GameObject? HandlerOf<T>(GameObject hit) where T : class
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is T && c is not Behaviour { isActiveAndEnabled: false } && !c.destroyed) return t.gameObject;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        // By index: a handler may add components; destruction is deferred, so none go away meanwhile.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || c.destroyed || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(handler, data); }
            catch (Exception e) { Lifecycle.Report(typeof(T).Name, c, e); }
        }
    }
}
