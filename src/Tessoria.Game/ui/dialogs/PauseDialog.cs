namespace Tessoria.Game.UI.Dialogs;

/// <summary>The game's pause menu.</summary>
public sealed class PauseDialog : ReplayDialog
{
}
