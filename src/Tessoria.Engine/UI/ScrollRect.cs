using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.UI;

/// <summary>
/// A scroll view: the player drags <see cref="content"/> inside <see cref="viewport"/> (this object's rectangle
/// when unset). Give the viewport a <see cref="RectMask"/> to clip the content and a graphic (it may be fully
/// transparent) so that drags on its empty parts are caught.
/// All lengths, positions and velocities are in the viewport's local units. The normalised position runs from
/// 0 to 1 over the scrollable range: horizontally 0 shows the left end, vertically 0 shows the bottom end.
/// Motion after a drag and the spring back run in real time, so scrolling works while the game is paused.
/// Other components on this object may handle the same drag notifications; each one receives them.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 velocityValue;
    private bool dragging;
    private bool scrolling;
    private RectF viewBounds;
    private RectF contentBounds;
    private RectF prevViewBounds;
    private RectF prevContentBounds;
    private Vector2 prevPosition;

    public Transform? content;

    /// <summary>The visible area; this object's transform when unset.</summary>
    public Transform? viewport;

    public bool horizontal = true;
    public bool vertical = true;

    public MovementType movementType = MovementType.Elastic;

    /// <summary>Time, in seconds, the content takes to spring back inside after being pulled beyond an end.</summary>
    public float elasticity = 0.1f;

    /// <summary>The content keeps moving after a drag is let go, slowing down.</summary>
    public bool inertia = true;

    /// <summary>The share of its speed the content keeps after one second of free motion.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Viewport units moved per wheel step; a positive wheel value (turned away) shows the top or left end.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Raised, with <see cref="normalizedPosition"/>, after a frame in which the content moved or the sizes changed.</summary>
    public readonly ControlEvent<Vector2> onValueChanged = new();

    private Transform View => viewport.IsAlive() ? viewport! : transform;

    /// <summary>Speed of the content in viewport units per second: measured while dragged, decaying afterwards.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocityValue = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!content.IsAlive() || !isActiveAndEnabled) return;
        UpdateBounds();
        velocityValue = Vector2.Zero;
        // From the press, not from where the drag was noticed, so that the content stays under the finger.
        pointerStart = PointerInView(e, e.pressPosition);
        contentStart = MinOf(contentBounds);
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !content.IsAlive() || !isActiveAndEnabled) return;
        UpdateBounds();
        var wanted = contentStart + (PointerInView(e, e.position) - pointerStart);
        var move = wanted - MinOf(contentBounds);
        var offset = CalculateOffset(move);
        if (movementType == MovementType.Clamped) move += offset;
        else if (movementType == MovementType.Elastic)
        {
            // Pulled beyond an end, the content follows the pointer less and less, like a stretched band.
            if (offset.X != 0) move.X += offset.X - RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) move.Y += offset.Y - RubberDelta(offset.Y, viewBounds.Height);
        }
        MoveContent(move);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!content.IsAlive() || !isActiveAndEnabled) return;
        UpdateBounds();
        // One wheel axis: it scrolls vertically, or horizontally in a view that only scrolls that way.
        var step = e.scrollDelta * scrollSensitivity;
        var move = vertical ? new Vector2(0, -step) : new Vector2(step, 0);
        if (movementType == MovementType.Clamped) move += CalculateOffset(move);
        scrolling = true;
        MoveContent(move);
    }

    // The content may be set after the component is added, so the resting state is taken again at the start.
    protected internal override void OnEnable() => TakeRestingState();

    protected internal override void Start() => TakeRestingState();

    private void TakeRestingState()
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        RememberState();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocityValue = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0)
        {
            if (!dragging && (offset != Vector2.Zero || velocityValue != Vector2.Zero)) MoveFreely(offset, dt);
            if (dragging && inertia)
            {
                var measured = (MinOf(contentBounds) - prevPosition) / dt;
                velocityValue = Vector2.Lerp(velocityValue, measured, MathF.Min(1, dt * 10));
            }
        }
        scrolling = false;
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || MinOf(contentBounds) != prevPosition)
        {
            RememberState();
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    private void MoveFreely(Vector2 offset, float dt)
    {
        var move = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var v = Axis(velocityValue, axis);
            var o = Axis(offset, axis);
            float d;
            if (movementType == MovementType.Elastic && o != 0)
            {
                d = SmoothDamp(0, o, ref v, scrolling ? elasticity * 3 : elasticity, dt);
                if (MathF.Abs(v) < 1) v = 0;
            }
            else if (inertia)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                d = v * dt;
            }
            else
            {
                v = 0;
                d = 0;
            }
            velocityValue = WithAxis(velocityValue, axis, v);
            move = WithAxis(move, axis, d);
        }
        if (movementType == MovementType.Clamped) move += CalculateOffset(move);
        MoveContent(move);
    }

    private void RememberState()
    {
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        prevPosition = MinOf(contentBounds);
    }

    private Vector2 PointerInView(PointerEventData e, Vector2 screen)
    {
        var camera = e.pressEventCamera.IsAlive() ? e.pressEventCamera : Camera.main;
        if (camera == null) return Vector2.Zero;
        var local = View.InverseTransformPoint(camera.ScreenToWorldPoint(screen));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The viewport's rectangle and the content's, both in viewport units. Content smaller than the view counts
    /// as view-sized, placed about its pivot, so that it rests where its pivot puts it.
    /// </summary>
    private void UpdateBounds()
    {
        var view = View;
        viewBounds = view.rect;
        if (!content.IsAlive()) { contentBounds = viewBounds; return; }
        var w = content!.worldRect;
        var min = view.InverseTransformPoint(new Vector3(w.X, w.Y, 0));
        var max = view.InverseTransformPoint(new Vector3(w.XMax, w.YMax, 0));
        float x = min.X, y = min.Y, width = max.X - min.X, height = max.Y - min.Y;
        var pivot = content.pivot;
        if (width < viewBounds.Width)
        {
            x -= (viewBounds.Width - width) * pivot.X;
            width = viewBounds.Width;
        }
        if (height < viewBounds.Height)
        {
            y -= (viewBounds.Height - height) * pivot.Y;
            height = viewBounds.Height;
        }
        contentBounds = new RectF(x, y, width, height);
    }

    /// <summary>How far the content, moved by <paramref name="move"/>, would have to go back to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 move)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            var minOffset = viewBounds.X - (contentBounds.X + move.X);
            var maxOffset = viewBounds.XMax - (contentBounds.XMax + move.X);
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = viewBounds.Y - (contentBounds.Y + move.Y);
            var maxOffset = viewBounds.YMax - (contentBounds.YMax + move.Y);
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Moves the content by a distance in viewport units, along the axes that scroll.</summary>
    private void MoveContent(Vector2 move)
    {
        if (!horizontal) move.X = 0;
        if (!vertical) move.Y = 0;
        if (move == Vector2.Zero || !content.IsAlive()) return;
        var view = View;
        var worldMove = view.TransformPoint(new Vector3(move, 0)) - view.TransformPoint(Vector3.Zero);
        content!.position += worldMove;
        UpdateBounds();
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        var contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        var hidden = (axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height);
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (!content.IsAlive() || float.IsNaN(value)) return;
        UpdateBounds();
        var viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        var contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        var hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        var delta = viewMin - value * hidden - contentMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var view = View;
        var worldMove = view.TransformPoint(axis == 0 ? new Vector3(delta, 0, 0) : new Vector3(0, delta, 0)) - view.TransformPoint(Vector3.Zero);
        content!.position += worldMove;
        velocityValue = WithAxis(velocityValue, axis, 0);
        UpdateBounds();
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from current towards target: the distance moved this step.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = 0;
        }
        return output - current;
    }

    private static Vector2 MinOf(RectF r) => new(r.X, r.Y);

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
