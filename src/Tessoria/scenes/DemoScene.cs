using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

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

    public static readonly Color Background = Color.Hex("#1B2340");
    public static readonly Color MoverColor = Color.Hex("#F1FAEE");
    public static readonly Color ButtonColor = Color.Hex("#06D6A0");

    /// <summary>The honeycomb's colours: the centre, then the six around it from the top, clockwise.</summary>
    public static readonly Color[] Honeycomb =
    [
        Color.Hex("#26C6DA"), Color.Hex("#EF476F"), Color.Hex("#F78C6B"), Color.Hex("#FFD166"),
        Color.Hex("#06D6A0"), Color.Hex("#118AB2"), Color.Hex("#8E6CEF"),
    ];

    /// <summary>Centre of the honeycomb and the distance between neighbouring hexagon centres.</summary>
    public static readonly Vector2 HoneycombCentre = new(0, 150);
    public const float HEX_WIDTH = 120;

    /// <summary>A strip that clips a row of small hexagons running past both of its ends; every other one is turned 30°.</summary>
    public static readonly Vector2 StripCentre = new(0, -55);
    public static readonly Vector2 StripSize = new(600, 56);
    public const float STRIP_HEX_WIDTH = 56;
    public const float STRIP_SPACING = 64;
    public const int STRIP_COUNT = 13;
    public static readonly Color StripColor = Color.Hex("#FFD166");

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

        Text(ui.transform, "Title", "Tessoria", new Vector2(0, 520), 76, FontStyle.Bold, Color.white);
        Text(ui.transform, "Caption", CAPTION, new Vector2(0, 430), 44, FontStyle.Normal, Color.Hex("#FFD166"));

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
            tile.raycastTarget = false;
        }

        var mover = Picture(ui.transform, MOVER, Shapes.Hexagon((int)HEX_WIDTH, bevel: 10, outline: 4, outlineColor: Color.Hex("#A8DADC")), MoverStart, MoverColor);

        Sprite[] icons =
        [
            Shapes.Play(64), Shapes.Pause(64), Shapes.Replay(64), Shapes.Back(64), Shapes.ChevronLeft(64), Shapes.ChevronRight(64), Shapes.Lock(64),
            Shapes.Star(64), Shapes.Check(64), Shapes.Speaker(64), Shapes.MusicNote(64), Shapes.Lightbulb(64), Shapes.Gift(64), Shapes.Close(64),
        ];
        for (var i = 0; i < icons.Length; i++)
        {
            var at = new Vector2(-270 + (i % 7) * 90, -270 - (i / 7) * 90);
            Picture(ui.transform, "Icon" + i, icons[i], at, Color.Hex("#E9ECF5")).raycastTarget = false;
        }

        var counter = Text(ui.transform, COUNTER, "Clicks: 0", new Vector2(0, -450), 36, FontStyle.Normal, Color.Hex("#A8DADC"));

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

    private static Image Picture(Transform parent, string name, Sprite sprite, Vector2 at, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.SetNativeSize();
        return image;
    }

    private static Label Text(Transform parent, string name, string text, Vector2 at, float size, FontStyle style, Color color, Vector2? box = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.size = box ?? new Vector2(680, size * 1.5f);
        var label = go.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        label.color = color;
        return label;
    }
}
