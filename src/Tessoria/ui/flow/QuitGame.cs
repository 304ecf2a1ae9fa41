/*
 * Lets the home scene's back key ask for the quit dialog through a published instance; quitting
 * itself is left to that dialog's yes button.
 */
using Tessoria.Engine.Core;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Game.UI.Flow;

/// <summary>Asks the player before the game quits.</summary>
public sealed class QuitGame : Behaviour
{
    public static QuitGame? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<QuitGame?> instanceSlot = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer instance may hold the slot already.
        if (instance == this) instance = null;
    }

    public void ShowConfirmDialog() => DialogController.instance?.ShowDialog(DialogType.QuitGame, DialogShow.REPLACE_CURRENT);
}
