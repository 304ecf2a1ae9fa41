using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI;

/// <summary>
/// The game's look in one place: the palette, the type scale and the shared sprites of every screen and
/// dialog, so that a change of look is a change here.
/// </summary>
public static class Theme
{
    // Palette: a calm night-blue backdrop, cream cards, warm actions.
    public static readonly Color backgroundTop = Color.Hex("#2B3A67");
    public static readonly Color backgroundBottom = Color.Hex("#151C36");
    public static readonly Color card = Color.Hex("#FBF6EC");
    public static readonly Color cardEdge = Color.Hex("#E4D9C3");
    public static readonly Color ink = Color.Hex("#2B2D42");
    public static readonly Color inkSoft = Color.Hex("#6B6F85");
    public static readonly Color light = Color.Hex("#FFFFFF");
    public static readonly Color lightSoft = Color.Hex("#C9D3F2");
    public static readonly Color primary = Color.Hex("#F59E3B");
    public static readonly Color secondary = Color.Hex("#3FA796");
    public static readonly Color danger = Color.Hex("#E4572E");
    public static readonly Color muted = Color.Hex("#8D93AB");
    public static readonly Color gold = Color.Hex("#FFC93C");
    public static readonly Color passed = Color.Hex("#3FA796");
    public static readonly Color currentLevel = Color.Hex("#F59E3B");
    public static readonly Color lockedLevel = Color.Hex("#3A4670");
    public static readonly Color overlay = new(0.03f, 0.04f, 0.1f, 0.62f);
    public static readonly Color fader = Color.Hex("#0B1020");
    public static readonly Color shadow = new(0, 0, 0, 0.28f);
    public static readonly Color focus = Color.Hex("#FFD84D");

    // The game scene: a deeper blue behind the board, and a stronger shadow under its captions.
    public static readonly Color gameBackgroundTop = Color.Hex("#27335A");
    public static readonly Color gameBackgroundBottom = Color.Hex("#141A2E");
    public static readonly Color gameTextShadow = new(0, 0, 0, 0.45f);

    // The engine demo: the honeycomb's colours (centre, then the six around it from the top, clockwise),
    // a pale mover with a sea-green rim, a green button and a yellow accent.
    public static readonly Color demoBackground = Color.Hex("#1B2340");
    public static readonly Color demoMover = Color.Hex("#F1FAEE");
    public static readonly Color demoRim = Color.Hex("#A8DADC");
    public static readonly Color demoButton = Color.Hex("#06D6A0");
    public static readonly Color demoAccent = Color.Hex("#FFD166");
    public static readonly Color demoIcon = Color.Hex("#E9ECF5");
    public static readonly Color[] demoHoneycomb =
    [
        Color.Hex("#26C6DA"), Color.Hex("#EF476F"), Color.Hex("#F78C6B"), Color.Hex("#FFD166"),
        Color.Hex("#06D6A0"), Color.Hex("#118AB2"), Color.Hex("#8E6CEF"),
    ];

    // The level maker's text fields: dark ink on a pale field.
    public static readonly Color makerInk = Color.Hex("#1C2033");
    public static readonly Color makerField = Color.Hex("#F4F1E8");

    /// <summary>One colour per world, in world order.</summary>
    public static readonly Color[] worldColors = [Color.Hex("#4CB944"), Color.Hex("#2D9CDB"), Color.Hex("#8E5CC4"), Color.Hex("#E4572E")];

    // Type scale, in layout units of the 720 × 1280 design.
    public const float TITLE = 88f;
    public const float HEADING = 54f;
    public const float BUTTON = 40f;
    public const float BODY = 34f;
    public const float SMALL = 26f;

    // Shared sprites, white unless a colour is baked in, so that an image's colour tints them.
    /// <summary>
    /// The keyboard's focus ring: a bright band between two thin dark edges, so that it shows on the night-blue
    /// screens and on the cream cards alike; drawn sliced around a control of any shape.
    /// </summary>
    public static Sprite FocusRing => Shapes.Cached("focus ring", () => new Sprite("focus ring", 96, 96, () =>
        DistanceField.Paint(96, 96, p =>
        {
            var d = DistanceField.Box(p, new System.Numerics.Vector2(47, 47), 28);
            var fromMiddle = MathF.Abs(d + 7);
            var cover = DistanceField.Coverage(fromMiddle - 7);
            if (cover <= 0) return Color.clear;
            var core = DistanceField.Coverage(fromMiddle - 4.5f);
            return Color.Lerp(new Color(0.06f, 0.07f, 0.12f), Color.white, core).WithAlpha(cover);
        }), HitShape.Rectangle, 40));

    public static Sprite Pill => Shapes.RoundedRect(200, 104, 50, outline: 0, gradient: 0.12f);
    public static Sprite Card => Shapes.RoundedRect(128, 128, 34);
    public static Sprite SoftShadow => Shapes.Shadow(160, 160, 34, 20);
    public static Sprite Circle => circle ??= WithClearRim(Shapes.Circle(CIRCLE_SIZE - 2 * CIRCLE_RIM), CIRCLE_RIM, HitShape.Ellipse);
    public static Sprite Hexagon => Shapes.Hexagon(160, bevel: 6, gradient: 0.18f);
    public static Sprite HexagonPassed => Shapes.Hexagon(140, passed, bevel: 6, gradient: 0.2f);
    public static Sprite HexagonCurrent => Shapes.Hexagon(140, currentLevel, bevel: 6, gradient: 0.2f, outline: 5, outlineColor: gold);
    public static Sprite HexagonLocked => Shapes.Hexagon(140, lockedLevel, bevel: 4, gradient: 0.1f);
    public static Sprite Coin => Shapes.Circle(64, outline: 6, outlineColor: Color.Hex("#E0A100"));
    public static Sprite Play => Icons.Play(96);
    public static Sprite Pause => Icons.Pause(96);
    public static Sprite Replay => Icons.Replay(96);
    public static Sprite Back => Icons.Back(96);
    public static Sprite ChevronLeft => Icons.ChevronLeft(96);
    public static Sprite ChevronRight => Icons.ChevronRight(96);
    public static Sprite Lock => Icons.Lock(64);
    public static Sprite Star => Icons.Star(96);
    public static Sprite Check => Icons.Check(128);
    public static Sprite Cross => Icons.Close(64);
    public static Sprite Speaker => Icons.Speaker(112);
    public static Sprite SpeakerOff => Icons.Speaker(112, true);
    public static Sprite Note => Icons.MusicNote(112);
    public static Sprite NoteOff => Icons.MusicNote(112, true);
    public static Sprite Bulb => Icons.Lightbulb(128);
    public static Sprite Gift => Icons.Gift(220);

    /// <summary>The game scene's backdrop: a vertical gradient, stretched over the whole view.</summary>
    public static Sprite GameBackground => Shapes.Cached("game backdrop", () => new Sprite("backdrop", 4, 256, () =>
    {
        var buffer = new PixelBuffer(4, 256);
        for (var y = 0; y < 256; y++)
        {
            var c = Color.Lerp(gameBackgroundTop, gameBackgroundBottom, y / 255f);
            for (var x = 0; x < 4; x++) buffer.Set(x, y, c);
        }
        return buffer;
    }));

    public const int CIRCLE_SIZE = 128;

    /// <summary>
    /// Clear pixels round the disc of <see cref="Circle"/>. A disc that reaches its texture's edge is cut flat
    /// there when it is drawn at a half-pixel position (the sampler finds no fading rim to blend).
    /// </summary>
    public const int CIRCLE_RIM = 2;

    private static Sprite? circle;

    private static Sprite WithClearRim(Sprite inner, int rim, HitShape shape) =>
        new(inner.name + "-rim" + rim, inner.width + 2 * rim, inner.height + 2 * rim, () =>
        {
            var source = inner.Pixels;
            var padded = new PixelBuffer(source.Width + 2 * rim, source.Height + 2 * rim);
            var row = source.Width * 4;
            for (var y = 0; y < source.Height; y++)
                Array.Copy(source.Rgba, y * row, padded.Rgba, ((y + rim) * padded.Width + rim) * 4, row);
            return padded;
        }, shape);
}
