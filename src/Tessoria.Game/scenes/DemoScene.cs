using System.Numerics;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Tweening;
using Tessoria.Engine.UI;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.Scenes;

/// <summary>
/// The engine demo: a honeycomb of hexagons in the game's colours, accented text, the icon set, and a
/// button that moves a hexagon across the screen and counts the clicks. It shows in one screen that
/// drawing, text, input, tweens and sound all work in the window.
/// </summary>
public static class DemoScene
{
    public const string NAME = "Demo";
    public const string BUTTON = "MoveButton";
    public const string MOVER = "Mover";
    public const string COUNTER = "Counter";
    public const string STRIP = "Strip";

    public const string CAPTION = "Niveau réussi ¿ñ?";

    /// <summary>Where the mover rests and where a click sends it, in layout units from the screen centre.</summary>
    public static readonly Vector2 MoverStart = new(-240, -150);
    public static readonly Vector2 MoverEnd = new(240, -150);

    public static readonly Color Background = Theme.demoBackground;
    public static readonly Color MoverColor = Theme.demoMover;
    public static readonly Color ButtonColor = Theme.demoButton;

    /// <summary>The honeycomb's colours: the centre, then the six around it from the top, clockwise.</summary>
    public static readonly Color[] Honeycomb = Theme.demoHoneycomb;

    /// <summary>Centre of the honeycomb and the distance between neighbouring hexagon centres.</summary>
    public static readonly Vector2 HoneycombCentre = new(0, 150);
    public const float HEX_WIDTH = 120;

    /// <summary>A strip that clips a row of small hexagons running past both of its ends; every other one is turned 30°.</summary>
    public static readonly Vector2 StripCentre = new(0, -55);
    public static readonly Vector2 StripSize = new(600, 56);
    public const float STRIP_HEX_WIDTH = 56;
    public const float STRIP_SPACING = 64;
    public const int STRIP_COUNT = 13;
    public static readonly Color StripColor = Theme.demoAccent;

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        camera.backgroundColor = Background;

        cameraObject.AddComponent<BackQuits>();

        var ui = new GameObject("UI");
        ui.AddComponent<Canvas>().worldCamera = camera;
        ui.transform.localScale = 0.01f;
        ui.transform.size = new Vector2(720, 1280);

        Text(ui.transform, "Title", "Tessoria", new Vector2(0, 520), 76, FontStyle.Bold, Theme.light);
        Text(ui.transform, "Caption", CAPTION, new Vector2(0, 430), 44, FontStyle.Normal, Theme.demoAccent);

        // Flat-topped neighbours sit 1.5 radii across and half a height up or down, or a full height above.
        var hex = Shapes.Hexagon((int)HEX_WIDTH, bevel: 10, gradient: 0.25f);
        var r = HEX_WIDTH / 2 * 1.06f;
        var h = r * MathF.Sqrt(3) / 2;
        Vector2[] offsets = [Vector2.Zero, new(0, 2 * h), new(1.5f * r, h), new(1.5f * r, -h), new(0, -2 * h), new(-1.5f * r, -h), new(-1.5f * r, h)];
        for (var i = 0; i < offsets.Length; i++)
            Picture(ui.transform, "Hex" + i, hex, HoneycombCentre + offsets[i], Honeycomb[i]);

        var strip = new GameObject(STRIP, ui.transform);
        strip.transform.localPosition = new Vector3(StripCentre, 0);
        strip.transform.size = StripSize;
        strip.AddComponent<RectMask>();
        var small = Shapes.Hexagon((int)STRIP_HEX_WIDTH, bevel: 5);
        for (var i = 0; i < STRIP_COUNT; i++)
        {
            var x = (i - (STRIP_COUNT - 1) / 2f) * STRIP_SPACING;
            var tile = Picture(strip.transform, "StripHex" + i, small, new Vector2(x, 0), StripColor);
            tile.rotation = i % 2 == 1 ? 30 : 0;
        }

        var mover = Picture(ui.transform, MOVER, Shapes.Hexagon((int)HEX_WIDTH, bevel: 10, outline: 4, outlineColor: Theme.demoRim), MoverStart, MoverColor);

        Sprite[] icons =
        [
            Icons.Play(64), Icons.Pause(64), Icons.Replay(64), Icons.Back(64), Icons.ChevronLeft(64), Icons.ChevronRight(64), Icons.Lock(64),
            Icons.Star(64), Icons.Check(64), Icons.Speaker(64), Icons.MusicNote(64), Icons.Lightbulb(64), Icons.Gift(64), Icons.Close(64),
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            var at = new Vector2(-270 + (i % 7) * 90, -270 - (i / 7) * 90);
            Picture(ui.transform, "Icon" + i, icons[i], at, Theme.demoIcon);
        }

        var counter = Text(ui.transform, COUNTER, "Clicks: 0", new Vector2(0, -450), 36, FontStyle.Normal, Theme.demoRim);

        var buttonObject = new GameObject(BUTTON, ui.transform);
        buttonObject.transform.localPosition = new Vector3(0, -550, 0);
        buttonObject.transform.size = new Vector2(360, 110);
        var face = buttonObject.AddComponent<Image>();
        face.sprite = Shapes.RoundedRect(120, 110, 28, gradient: 0.2f);
        face.type = ImageType.Sliced;
        face.color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        button.targetGraphic = face;
        var speaker = buttonObject.AddComponent<AudioSource>();
        Text(buttonObject.transform, "Text", "Move", Vector2.Zero, 48, FontStyle.Bold, Background, new Vector2(360, 110));

        var clicks = 0;
        var atEnd = false;
        button.onClick.AddListener(() =>
        {
            clicks++;
            Log.Info("demo: click " + clicks);
            // Asked for on the click, not while building: the clips are still being made while the window opens.
            speaker.PlayOneShot(Synth.Click);
            counter.text = "Clicks: " + clicks;
            atEnd = !atEnd;
            var target = atEnd ? MoverEnd : MoverStart;
            Tween.KillAll(mover.transform);
            Tween.MoveLocal(mover.transform, new Vector3(target, 0), 0.4f).SetEase(Ease.OutBack);
        });
    }

    /// <summary>The back key leaves the demo, as it leaves the game from its home screen.</summary>
    private sealed class BackQuits : Behaviour
    {
        protected override void Update()
        {
            if (Input.backKeyDown) Application.Quit();
        }
    }

    // Pictures at their sprite's own size, and lines of text in a box one and a half lines high.
    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 at, Color color) =>
        Ui.Image(parent, name, at, new Vector2(sprite.width, sprite.height), color, sprite);

    private static Label Text(Transform parent, string name, string text, Vector2 at, float size, FontStyle style, Color color, Vector2? box = null) =>
        Ui.Text(parent, name, text, at, box ?? new Vector2(680, size * 1.5f), size, color, style);
}
