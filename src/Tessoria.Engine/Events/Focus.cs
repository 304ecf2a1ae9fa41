using Tessoria.Engine.Core;
using Tessoria.Engine.UI;

namespace Tessoria.Engine.Events;

/// <summary>
/// The keyboard's focus: which control Enter or Space presses, and whether its ring shows (from the first
/// navigation key until the pointer is used again). See <see cref="FocusScope"/> for where it may go.
/// </summary>
public static class Focus
{
    private static KeyboardFocus F => Runtime.Current.Focus;

    /// <summary>The focused control, or null when no scope is active.</summary>
    public static Selectable? current => F.current;

    /// <summary>The scope that holds the focus: the one that became active last.</summary>
    public static FocusScope? scope => F.topScope;

    /// <summary>Whether the ring is to be drawn: the keyboard was used last and a control has the focus.</summary>
    public static bool ringShown => F.ringShown;

    /// <summary>True from a navigation key until the pointer moves or presses.</summary>
    public static bool keyboardMode => F.keyboardMode;

    /// <summary>Moves the focus to a control (a screen choosing its main action once it knows it).</summary>
    public static void Set(Selectable? selectable) => F.Focus(selectable);

    /// <summary>The keyboard (or a controller) was used outside the focus, as in a level: the ring may show again.</summary>
    public static void KeyUsed() => F.ShowRing();
}
