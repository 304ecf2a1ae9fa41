using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Tweening;

namespace Tessoria.Engine.UI;

/// <summary>
/// The shared part of the pointer controls: whether the control takes input (its own flag and every
/// <see cref="CanvasGroup"/> above it), and the look of its states: a colour tint on the target graphic and a
/// slight shrink while pressed, both in real time so that they work while the game is paused.
/// Designed for inheritance: <see cref="Button"/>, <see cref="Toggle"/> and <see cref="InputField"/> build on it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool pointerDown;
    private PointerEventData? press;
    private bool pointerInside;
    private SelectionState shown = SelectionState.Normal;
    private bool applied;
    private Tween? scaleTween;
    private float restScale = 1f;
    private bool scaledDown;

    /// <summary>A control that is not interactable ignores the pointer and shows <see cref="disabledColor"/>.</summary>
    public bool interactable = true;

    /// <summary>The graphic whose tint shows the state; the first graphic on this object when unset.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the keyboard's focus stops on this control.</summary>
    public bool navigable = true;

    /// <summary>Seconds for the tint to reach a new state's colour.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>Scale of the control while it is held down, relative to its resting scale (1 turns the effect off).</summary>
    public float pressedScale = 0.95f;

    /// <summary>Seconds for the press shrink and its release.</summary>
    public float scaleDuration = 0.08f;

    /// <summary>The state the control shows now.</summary>
    public SelectionState currentSelectionState => shown;

    /// <summary>Whether the control takes input: its own flag and every canvas group above it allow it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group != null && group.isActiveAndEnabled && !group.interactable) return false;
        }
        return true;
    }

    /// <summary>What Enter or Space does to the focused control (a button clicks); nothing by default.</summary>
    public virtual void Press()
    {
    }

    private Graphic? Target => targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        pointerInside = true;
        press = e;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        pointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        pointerInside = false;
        Refresh(false);
    }

    protected internal override void OnEnable() => Refresh(true);

    // Interactable flags and canvas groups are plain fields that anyone may change, so the state is checked every frame.
    protected internal override void Update() => Refresh(false);

    protected internal override void OnDisable()
    {
        pointerDown = pointerInside = false;
        scaleTween?.Kill();
        if (scaledDown) transform.localScale = restScale;
        scaledDown = false;
        shown = SelectionState.Normal;
        Target?.CrossFadeColor(normalColor, 0, true);
    }

    private SelectionState Compute(bool takesInput)
    {
        if (!takesInput) return SelectionState.Disabled;
        // A press that became a drag of a scroll view around the control will not click, so it stops looking pressed.
        if (pointerDown && pointerInside && press is not { eligibleForClick: false }) return SelectionState.Pressed;
        return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void Refresh(bool instant)
    {
        var takesInput = IsInteractable();
        if (!takesInput) pointerDown = false;
        var state = Compute(takesInput);
        if (state == shown && applied && !instant) return;
        shown = state;
        applied = true;
        var tint = state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        Target?.CrossFadeColor(tint, instant ? 0 : fadeDuration, true);
        ShowPressedScale(state == SelectionState.Pressed, instant);
    }

    private void ShowPressedScale(bool down, bool instant)
    {
        if (pressedScale == 1f || down == scaledDown) return;
        // The resting scale is taken when a shrink starts from rest, so that a scale set by the game stays the one
        // returned to; a press during the release animation keeps the one already taken.
        var releasing = scaleTween is { isActive: true };
        scaleTween?.Kill();
        if (down && !releasing) restScale = transform.localScale;
        scaledDown = down;
        var to = down ? restScale * pressedScale : restScale;
        if (instant || scaleDuration <= 0) { transform.localScale = to; return; }
        scaleTween = Tween.Scale(transform, to, scaleDuration).SetUpdate(true);
    }
}
