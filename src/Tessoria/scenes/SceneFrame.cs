using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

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

    public static SceneFrame Build(string sceneName)
    {
        var camObject = new GameObject("Main Camera");
        var camera = camObject.AddComponent<Camera>();
        camera.orthographicSize = HEIGHT / 200f;
        camera.backgroundColor = Theme.backgroundBottom;

        var canvas = CanvasRoot("Canvas", camera, 0);
        Backdrop(canvas.transform);

        var dialogLayer = CanvasRoot("DialogCanvas", camera, 10);
        var overlay = Ui.Image(dialogLayer.transform, "DialogOverlay", Vector2.Zero, new Vector2(100000, 100000), Theme.overlay);
        overlay.raycastTarget = true;
        overlay.enabled = false;
        overlay.gameObject.AddComponent<DialogOverlay>();
        var manager = Ui.Node(dialogLayer.transform, "DialogController", Vector2.Zero, new Vector2(WIDTH, HEIGHT)).AddComponent<DialogController>();
        manager.baseDialogs = DialogTemplates.All();

        Log.Info("building " + sceneName);
        return new SceneFrame { camera = camera, canvas = canvas.transform, dialogs = manager };
    }

    private static GameObject CanvasRoot(string name, Camera camera, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.worldCamera = camera;
        canvas.sortingOrder = sortingOrder;
        go.transform.localScale = 0.01f;
        go.transform.size = new Vector2(WIDTH, HEIGHT);
        return go;
    }

    /// <summary>The night-blue backdrop, wider and taller than any screen so no shape of window shows an edge.</summary>
    private static void Backdrop(Transform canvas) =>
        Ui.Image(canvas, "Backdrop", Vector2.Zero, new Vector2(6000, 6000), Theme.backgroundBottom);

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

    /// <summary>The coin balance in the top-right corner.</summary>
    public static void Balance(Transform canvas)
    {
        var pill = Ui.Image(canvas, "Balance", new Vector2(-130, -80), new Vector2(200, 72), Theme.backgroundTop, Theme.Pill, Ui.TopRight);
        Ui.Icon(pill.transform, Theme.Coin, 48, Theme.gold, new Vector2(-64, 0));
        var label = Ui.Text(pill.transform, "Coins", "", new Vector2(22, 0), new Vector2(120, 56), Theme.BODY, Theme.light, FontStyle.Bold, TextAnchor.MiddleLeft);
        label.gameObject.AddComponent<CurrencyBallance>();
    }
}
