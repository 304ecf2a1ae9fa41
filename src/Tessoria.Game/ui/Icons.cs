using System.Numerics;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI;

/// <summary>
/// The game's icons, white on clear so that an image's colour tints them, drawn with the engine's distance
/// field toolkit and cached by name and size. <see cref="Theme"/> holds them at the sizes the screens use.
/// </summary>
public static class Icons
{
    public static Sprite Play(int size) => Shapes.Icon("play", size, p =>
        DistanceField.Polygon(p, [new(-0.36f, 0.62f), new(-0.36f, -0.62f), new(0.62f, 0)]) - 0.06f);

    public static Sprite Pause(int size) => Shapes.Icon("pause", size, p =>
        MathF.Min(DistanceField.Box(p - new Vector2(-0.28f, 0), new Vector2(0.14f, 0.6f), 0.06f),
            DistanceField.Box(p - new Vector2(0.28f, 0), new Vector2(0.14f, 0.6f), 0.06f)));

    /// <summary>A circular arrow turning anticlockwise: replay or restart.</summary>
    public static Sprite Replay(int size) => Shapes.Icon("replay", size, p =>
    {
        var arc = DistanceField.Arc(p, Vector2.Zero, 0.55f, 0.15f, 100, 400);
        var tip = DistanceField.AngleOf(100, 0.55f);
        // The head points along the arc's direction of travel at its start (anticlockwise).
        var head = DistanceField.Polygon(p, [tip + new Vector2(-0.3f, 0.05f), tip + new Vector2(0.22f, 0.26f), tip + new Vector2(0.1f, -0.3f)]);
        return MathF.Min(arc, head - 0.02f);
    });

    /// <summary>An arrow pointing left.</summary>
    public static Sprite Back(int size) => Shapes.Icon("back", size, p =>
        DistanceField.Min(DistanceField.Segment(p, new(-0.6f, 0), new(0.62f, 0), 0.09f),
            DistanceField.Segment(p, new(-0.6f, 0), new(-0.12f, 0.48f), 0.09f),
            DistanceField.Segment(p, new(-0.6f, 0), new(-0.12f, -0.48f), 0.09f)));

    public static Sprite ChevronLeft(int size) => Shapes.Icon("chevron-left", size, p =>
        MathF.Min(DistanceField.Segment(p, new(-0.25f, 0), new(0.25f, 0.5f), 0.11f), DistanceField.Segment(p, new(-0.25f, 0), new(0.25f, -0.5f), 0.11f)));

    public static Sprite ChevronRight(int size) => Shapes.Icon("chevron-right", size, p =>
        MathF.Min(DistanceField.Segment(p, new(0.25f, 0), new(-0.25f, 0.5f), 0.11f), DistanceField.Segment(p, new(0.25f, 0), new(-0.25f, -0.5f), 0.11f)));

    public static Sprite Lock(int size) => Shapes.Icon("lock", size, p =>
    {
        var body = DistanceField.Box(p - new Vector2(0, -0.28f), new Vector2(0.5f, 0.38f), 0.1f);
        var shackle = DistanceField.Arc(p, new Vector2(0, 0.2f), 0.3f, 0.12f, 0, 180);
        var legs = MathF.Min(DistanceField.Segment(p, new(-0.3f, 0.2f), new(-0.3f, 0), 0.06f), DistanceField.Segment(p, new(0.3f, 0.2f), new(0.3f, 0), 0.06f));
        var hole = MathF.Min((p - new Vector2(0, -0.2f)).Length() - 0.1f, DistanceField.Segment(p, new(0, -0.2f), new(0, -0.42f), 0.045f));
        return MathF.Max(DistanceField.Min(body, shackle, legs), -hole);
    });

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star(int size) => Shapes.Icon("star", size, p =>
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.78f : 0.32f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return DistanceField.Polygon(p, v) - 0.04f;
    });

    public static Sprite Check(int size) => Shapes.Icon("check", size, p =>
        MathF.Min(DistanceField.Segment(p, new(-0.52f, 0.02f), new(-0.16f, -0.36f), 0.11f), DistanceField.Segment(p, new(-0.16f, -0.36f), new(0.56f, 0.42f), 0.11f)));

    /// <summary>A close cross.</summary>
    public static Sprite Close(int size) => Shapes.Cross(size);

    /// <summary>A loudspeaker with sound waves, or struck through when muted.</summary>
    public static Sprite Speaker(int size, bool muted = false) => Shapes.Icon(muted ? "speaker-muted" : "speaker", size, p =>
    {
        var cone = DistanceField.Polygon(p, [new(-0.7f, 0.2f), new(-0.42f, 0.2f), new(-0.05f, 0.55f), new(-0.05f, -0.55f), new(-0.42f, -0.2f), new(-0.7f, -0.2f)]) - 0.04f;
        if (muted)
            return DistanceField.Min(cone, DistanceField.Segment(p, new(0.2f, 0.25f), new(0.68f, -0.25f), 0.08f), DistanceField.Segment(p, new(0.2f, -0.25f), new(0.68f, 0.25f), 0.08f));
        return DistanceField.Min(cone, DistanceField.Arc(p, new Vector2(-0.05f, 0), 0.32f, 0.09f, -45, 45), DistanceField.Arc(p, new Vector2(-0.05f, 0), 0.6f, 0.09f, -45, 45));
    });

    /// <summary>Two beamed eighth notes, or struck through when muted.</summary>
    public static Sprite MusicNote(int size, bool muted = false) => Shapes.Icon(muted ? "music-muted" : "music", size, p =>
    {
        var heads = MathF.Min(DistanceField.Ellipse(p - new Vector2(-0.38f, -0.45f), new Vector2(0.2f, 0.15f)), DistanceField.Ellipse(p - new Vector2(0.38f, -0.33f), new Vector2(0.2f, 0.15f)));
        var stems = MathF.Min(DistanceField.Segment(p, new(-0.22f, -0.42f), new(-0.22f, 0.5f), 0.05f), DistanceField.Segment(p, new(0.54f, -0.3f), new(0.54f, 0.62f), 0.05f));
        var beam = DistanceField.Polygon(p, [new(-0.27f, 0.36f), new(0.59f, 0.48f), new(0.59f, 0.7f), new(-0.27f, 0.58f)]);
        var note = DistanceField.Min(heads, stems, beam);
        if (!muted) return note;
        // The slash is cut out of the notes with a gap, so it reads on any background.
        var slash = DistanceField.Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.07f);
        return MathF.Min(MathF.Max(note, -(slash - 0.08f)), slash);
    });

    /// <summary>A light bulb (hints).</summary>
    public static Sprite Lightbulb(int size) => Shapes.Icon("lightbulb", size, p =>
    {
        var glass = (p - new Vector2(0, 0.2f)).Length() - 0.45f;
        var neck = DistanceField.Polygon(p, [new(-0.24f, -0.12f), new(0.24f, -0.12f), new(0.18f, -0.4f), new(-0.18f, -0.4f)]);
        var bulb = MathF.Min(glass, neck);
        var bands = MathF.Min(DistanceField.Segment(p, new(-0.17f, -0.5f), new(0.17f, -0.5f), 0.06f), DistanceField.Segment(p, new(-0.1f, -0.66f), new(0.1f, -0.66f), 0.06f));
        // A highlight cut into the glass.
        var shine = DistanceField.Arc(p, new Vector2(0, 0.2f), 0.28f, 0.07f, 100, 160);
        return MathF.Min(MathF.Max(bulb, -shine), bands);
    });

    /// <summary>A wrapped gift box with a bow.</summary>
    public static Sprite Gift(int size) => Shapes.Icon("gift", size, p =>
    {
        var box = DistanceField.Box(p - new Vector2(0, -0.3f), new Vector2(0.5f, 0.36f), 0.05f);
        var lid = DistanceField.Box(p - new Vector2(0, 0.18f), new Vector2(0.6f, 0.13f), 0.05f);
        var wrapped = MathF.Min(box, lid);
        // Thin gaps between lid and box and on either side of the ribbon.
        var gap = MathF.Min(MathF.Abs(p.Y - 0.055f) - 0.025f, MathF.Abs(MathF.Abs(p.X) - 0.12f) - 0.025f);
        var parcel = MathF.Max(wrapped, -gap);
        var bow = MathF.Min(DistanceField.Arc(p, new Vector2(-0.2f, 0.44f), 0.15f, 0.08f, -60, 240), DistanceField.Arc(p, new Vector2(0.2f, 0.44f), 0.15f, 0.08f, -60, 240));
        return MathF.Min(parcel, bow);
    });
}
