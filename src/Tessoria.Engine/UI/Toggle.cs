using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.UI;

/// <summary>
/// A switch that flips <see cref="isOn"/> on each click and shows its <see cref="graphic"/> (the checkmark)
/// only while on. <see cref="onValueChanged"/> is raised whenever the state changes, by click or by code.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on = true;

    /// <summary>The checkmark: active while the toggle is on.</summary>
    public Graphic? graphic;

    public readonly ControlEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/> (restoring a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e) => Press();

    public override void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (on == value) { ShowCheckmark(); return; }
        on = value;
        ShowCheckmark();
        if (notify) onValueChanged.Invoke(on);
    }

    private void ShowCheckmark() => GraphicVisibility.Show(graphic, gameObject, on);
}
