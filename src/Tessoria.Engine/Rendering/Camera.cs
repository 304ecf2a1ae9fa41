using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>
/// An orthographic camera in world units, looking at its object's position. The visible height is twice
/// <see cref="orthographicSize"/>; the width follows the screen's shape.
/// </summary>
public sealed class Camera : Behaviour
{
    private static int made;

    /// <summary>Keeps the drawing order of cameras of equal depth stable: the earlier made draws first.</summary>
    internal readonly int id = Interlocked.Increment(ref made);

    public float orthographicSize = 6.4f;
    public Color backgroundColor = Color.black;

    /// <summary>Cameras draw in ascending depth; a later camera draws over an earlier one.</summary>
    public float depth;

    /// <summary>Fill the screen with the background colour before drawing.</summary>
    public bool clear = true;

    /// <summary>The scene's main camera (the one <see cref="main"/> returns).</summary>
    public bool isMain = true;

    protected internal override void OnEnable() => Runtime.Current.Render.CamerasChanged();

    /// <summary>The first enabled main camera in the loaded scenes.</summary>
    public static Camera? main => Runtime.Current.Render.MainCamera;

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => orthographicSize <= 0 ? 1 : Screen.height / (2 * orthographicSize);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.width / 2f) / ppu, c.Y - (screen.Y - Screen.height / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + Screen.width / 2f, Screen.height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>A world rectangle (lower-left origin) as a screen rectangle (top-left origin).</summary>
    public RectF WorldToScreenRect(RectF world)
    {
        var topLeft = WorldToScreenPoint(new Vector3(world.X, world.YMax, 0));
        var ppu = PixelsPerUnit;
        return new RectF(topLeft.X, topLeft.Y, world.Width * ppu, world.Height * ppu);
    }

    /// <summary>The visible world rectangle.</summary>
    public RectF WorldView
    {
        get
        {
            var c = transform.position;
            var h = orthographicSize;
            var w = h * aspect;
            return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
        }
    }
}
