using Tessoria.Engine.Core;
using Tessoria.Engine.Events;

namespace Tessoria.Engine.UI;

/// <summary>
/// A push button: raises <see cref="onClick"/> when the pointer is pressed and released on it, or when the
/// keyboard presses it (<see cref="Press"/>). A press that is dragged off the button, or that starts a drag of
/// a scroll view around it, does not click. Every click of every button first runs <see cref="clickFeedback"/>
/// (the game's click sound), so no button can be made that clicks silently.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly ControlEvent onClick = new();

    /// <summary>Run on every click of every button, before its own listeners.</summary>
    public static Action<Button>? clickFeedback { get => clickFeedbackSlot.Value; set => clickFeedbackSlot.Value = value; }
    private static readonly HostSlot<Action<Button>?> clickFeedbackSlot = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as the pointer would, if it takes input.</summary>
    public override void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        try { clickFeedback?.Invoke(this); }
        catch (Exception e) { Log.Error("the click feedback of button '" + name + "' failed", e); }
        onClick.Invoke();
    }
}
