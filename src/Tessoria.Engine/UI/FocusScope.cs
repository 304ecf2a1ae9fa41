using Tessoria.Engine.Core;

namespace Tessoria.Engine.UI;

/// <summary>
/// A part of the screen whose controls the keyboard moves between: a screen, a dialog, a panel. The scope
/// that became active last holds the focus; when it goes (a dialog closes) the one before it takes the focus
/// back where it left it. <see cref="firstSelected"/> is the control focused when the scope first gets the
/// focus (the screen's or dialog's main action); without one the first control in reading order is.
/// </summary>
public sealed class FocusScope : Behaviour
{
    public Selectable? firstSelected;

    /// <summary>The control focused when this scope last held the focus.</summary>
    internal Selectable? lastFocused;

    /// <summary>When this scope became active, in activation order; the highest active one holds the focus.</summary>
    internal long activatedAt;

    protected internal override void OnEnable() => Runtime.Current.Focus.Enter(this);

    protected internal override void OnDisable() => Runtime.Current.Focus.Leave(this);
}
