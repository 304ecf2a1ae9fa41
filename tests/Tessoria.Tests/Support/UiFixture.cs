using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Support;

/// <summary>
/// A portrait screen (720 × 1280) with a camera of 100 pixels per world unit and a canvas scaled 0.01, so one
/// layout unit is one screen pixel and the layout origin is the screen centre.
/// </summary>
public sealed class UiFixture
{
    public readonly HeadlessHost host;
    public readonly Camera camera;
    public readonly Transform canvas;

    public UiFixture()
    {
        host = new HeadlessHost();
        camera = new GameObject("Camera").AddComponent<Camera>();
        var root = new GameObject("Canvas");
        var c = root.AddComponent<Canvas>();
        c.worldCamera = camera;
        root.transform.localScale = 0.01f;
        root.transform.size = new Vector2(720, 1280);
        canvas = root.transform;
    }

    /// <summary>A plain coloured image of the given size at a layout position.</summary>
    public Image Box(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent ?? canvas);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.size = new Vector2(w, h);
        return go.AddComponent<Image>();
    }

    /// <summary>The screen point of a layout position on the canvas.</summary>
    public static Vector2 Screen(float x, float y) => new(360 + x, 640 - y);

    public Vector2 ScreenOf(Component c) => host.ScreenPointOf(c.transform);

    /// <summary>Presses at a point, moves to another in steps and holds there (no release).</summary>
    public void PressAndMove(Vector2 from, Vector2 to, int steps = 8)
    {
        host.Input.MoveTo(from);
        host.Step();
        host.Input.Press();
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
    }

    public void Release()
    {
        host.Input.Release();
        host.Step();
    }

    /// <summary>The sprite drawn for an object in the last frame, if any.</summary>
    public DrawCommand? Drawn(GameObject owner)
    {
        foreach (var c in host.LastFrame)
            if (c.Kind == DrawKind.Sprite && c.Owner == owner) return c;
        return null;
    }
}
