using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>
/// What every screen of the game has: the camera, the screen canvas with its backdrop, and above it the
/// dialog layer (the dimming overlay and the dialog manager with every dialog template).
/// </summary>
public sealed class SceneFrame
{
    public const float WIDTH = 720f;
    public const float HEIGHT = 1280f;

    public required Camera camera;

    /// <summary>The screen's canvas root, in layout units.</summary>
    public required Transform canvas;

    public required DialogController dialogs;

    /// <summary>The keyboard's focus on this screen; its first control is the screen's main action.</summary>
    public required FocusScope focus;

    /// <summary>Above the covers of the screen fitting, so that the dimming reaches the screen's edges.</summary>
    public const int DIALOG_SORTING_ORDER = 1500;

    public static SceneFrame Build()
    {
        var rig = ScreenRig.Build(Theme.backgroundBottom, Theme.backgroundBottom);
        Backdrop(rig.canvas);
        var dialogs = DialogLayer(rig.camera);
        var focus = rig.design.gameObject.AddComponent<FocusScope>();
        return new SceneFrame { camera = rig.camera, canvas = rig.design, dialogs = dialogs, focus = focus };
    }

    /// <summary>Adds a scene's controller as every screen of the game has it: named after its scene, asking for the main music.</summary>
    public static T Controller<T>(GameObject host, string sceneName) where T : BaseController, new()
    {
        var controller = host.AddComponent<T>();
        controller.sceneName = sceneName;
        controller.music = Music.Type.MainMusic;
        return controller;
    }

    /// <summary>The dialog layer of a scene: the dimming overlay and the dialog manager with every dialog template.</summary>
    public static DialogController DialogLayer(Camera camera)
    {
        var go = new GameObject("DialogCanvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        canvas.sortingOrder = DIALOG_SORTING_ORDER;
        go.transform.localScale = 0.01f;
        go.transform.size = new Vector2(WIDTH, HEIGHT);
        var overlay = Ui.Image(go.transform, "DialogOverlay", Vector2.Zero, new Vector2(100000, 100000), Theme.overlay);
        overlay.raycastTarget = true;
        overlay.enabled = false;
        overlay.gameObject.AddComponent<DialogOverlay>();
        var manager = Ui.Node(go.transform, "DialogController", Vector2.Zero, new Vector2(WIDTH, HEIGHT)).AddComponent<DialogController>();
        manager.baseDialogs = DialogTemplates.All();
        // Last, so that it is drawn over the dialogs; it is laid over whatever control has the keyboard's focus.
        var ring = Ui.Image(go.transform, "FocusRing", Vector2.Zero, new Vector2(96, 96), Theme.focus, Theme.FocusRing);
        ring.enabled = false;
        // A layer of its own, so that it can rise over a popup above the dialogs (the consent panel) it is on.
        var ringLayer = ring.gameObject.AddComponent<Canvas>();
        ringLayer.worldCamera = camera;
        ringLayer.sortingOrder = DIALOG_SORTING_ORDER;
        ring.gameObject.AddComponent<FocusRing>();
        return manager;
    }

    /// <summary>
    /// The night-blue backdrop, reaching past any screen edge, with a soft glow kept inside the design area so
    /// that the covers over the margins never cut it.
    /// </summary>
    private static void Backdrop(Transform canvas)
    {
        // Drawn first: the screen's content (the design area) is already a child of the canvas.
        var glow = Ui.Image(canvas, "Glow", new Vector2(0, 260), new Vector2(WIDTH, WIDTH), Theme.backgroundTop.WithAlpha(0.8f), Shapes.Glow(256));
        glow.transform.SetAsFirstSibling();
        var chooser = glow.gameObject.AddComponent<BackgroundChanger>();
        chooser.image = glow;
        chooser.sprites = [Shapes.Glow(256), Shapes.HexagonGlow(256, 80)];
        chooser.levelIndexes = [1, 31];
        Ui.Image(canvas, "Backdrop", Vector2.Zero, new Vector2(6000, 6000), Theme.backgroundBottom).transform.SetAsFirstSibling();
    }

    /// <summary>The round back button in the top-left corner; the back key does the same.</summary>
    public static ButtonGotoScene BackButton(Transform canvas, int sceneIndex)
    {
        var back = Ui.Button<ButtonGotoScene>(canvas, "Back", new Vector2(80, -80), new Vector2(104, 104), Theme.backgroundTop, Theme.Circle, anchor: Ui.TopLeft);
        Ui.Icon(back.transform, Theme.Back, 52, Theme.light);
        back.sceneIndex = sceneIndex;
        back.useScreenFader = true;
        back.useKeyCode = true;
        back.keyCode = Key.Escape;
        return back;
    }

    /// <summary>The hint credits, left of the coin balance; they follow every gift at once.</summary>
    public static void Hints(Transform canvas)
    {
        var pill = Ui.Image(canvas, "Hints", new Vector2(-330, -80), new Vector2(160, 72), Theme.backgroundTop, Theme.Pill, Ui.TopRight);
        Ui.Icon(pill.transform, Theme.Bulb, 48, Theme.gold, new Vector2(-44, 0));
        var label = Ui.Text(pill.transform, "HintCount", "", new Vector2(22, 0), new Vector2(80, 56), Theme.BODY, Theme.light, FontStyle.Bold, TextAnchor.MiddleLeft);
        label.gameObject.AddComponent<HintText>();
    }

    /// <summary>The coin balance in the top-right corner.</summary>
    public static void Balance(Transform canvas)
    {
        var pill = Ui.Image(canvas, "Balance", new Vector2(-130, -80), new Vector2(200, 72), Theme.backgroundTop, Theme.Pill, Ui.TopRight);
        Ui.Icon(pill.transform, Theme.Coin, 48, Theme.gold, new Vector2(-64, 0));
        var label = Ui.Text(pill.transform, "Coins", "", new Vector2(22, 0), new Vector2(120, 56), Theme.BODY, Theme.light, FontStyle.Bold, TextAnchor.MiddleLeft);
        label.gameObject.AddComponent<CurrencyBallance>();
    }
}
