namespace Tessoria.Engine;

/// <summary>
/// A push button: raises <see cref="onClick"/> when the pointer is pressed and released on it. A press that
/// is dragged off the button, or that starts a drag of a scroll view around it, does not click.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly ControlEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
