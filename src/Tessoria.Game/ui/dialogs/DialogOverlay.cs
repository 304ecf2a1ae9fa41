/*
 * Ties one image's enabled flag to the dialog controller's opened and closed events, and also
 * clears it on each scene load while this component is enabled.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>Dims the scene (and takes its pointer input) while any dialog is open.</summary>
public sealed class DialogOverlay : Behaviour
{
    public Image? overlay;
    private DialogController? manager;

    protected override void Awake() => overlay = GetComponent<Image>();

    protected override void Start()
    {
        // Kept in a field so that OnDestroy unsubscribes from the same controller that was
        // subscribed to here, whatever the static instance is by then.
        manager = DialogController.instance;
        if (manager == null) return;
        manager.onDialogsOpened += ShowOverlay;
        manager.onDialogsClosed += HideOverlay;
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (manager == null) return;
        manager.onDialogsOpened -= ShowOverlay;
        manager.onDialogsClosed -= HideOverlay;
    }

    private void ShowOverlay()
    {
        if (overlay != null) overlay.enabled = true;
    }

    private void HideOverlay()
    {
        if (overlay != null) overlay.enabled = false;
    }

    /// <summary>
    /// Turns the image off on a load without waiting for onDialogsClosed.
    /// </summary>
    private void OnSceneLoaded(Scene scene) => HideOverlay();
}
