using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Game.UI.Flow;

/// <summary>The home scene's keeper: the frame rate, the first-run flag, and the back key that closes the settings
/// panel or else asks to quit.</summary>
public sealed class FirstSceneController : Behaviour
{
    public static FirstSceneController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<FirstSceneController?> instanceSlot = new();

    /// <summary>The side panel whose settings panel the back key closes before it asks to quit.</summary>
    public splashScript? sidePanel;

    protected override void Awake()
    {
        instance = this;
        Application.targetFrameRate = 60;
        CPlayerPrefs.useRijndael(CommonConst.ENCRYPTION_PREFS);
        if (!CPlayerPrefs.GetBool(PrefKeys.INIT_GAME, false)) CPlayerPrefs.SetBool(PrefKeys.INIT_GAME, true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!Input.backKeyDown || DialogController.instance?.IsDialogShowing() == true) return;
        // An open settings panel is the nearest thing to go back from.
        if (sidePanel.IsAlive() && sidePanel!.settingsMostrado == 1)
        {
            sidePanel.settingsPressed();
            return;
        }
        if (!QuitGame.instance.IsAlive())
        {
            Log.Error("no quit handler in the home scene");
            return;
        }
        QuitGame.instance!.ShowConfirmDialog();
    }
}
