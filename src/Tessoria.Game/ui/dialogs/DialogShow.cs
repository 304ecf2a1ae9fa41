namespace Tessoria.Game.UI.Dialogs;

/// <summary>What a newly shown dialog does to the dialog that is current.</summary>
public enum DialogShow
{
    /// <summary>The new dialog is dropped when another one is current.</summary>
    DONT_SHOW_IF_OTHERS_SHOWING = 0,

    /// <summary>The current dialog closes and the new one takes its place.</summary>
    REPLACE_CURRENT = 1,

    /// <summary>The current dialog is hidden and comes back when the new one closes.</summary>
    STACK = 2,

    /// <summary>The manager re-shows a dialog that is already on its stack.</summary>
    SHOW_PREVIOUS = 3,

    /// <summary>The current dialog stays visible under the new one.</summary>
    OVER_CURRENT = 4,
}
