using System.Numerics;
using System.Text;

namespace Tessoria.Engine.Events;

internal sealed class InputState
{
    public readonly HashSet<Key> down = new();
    public readonly HashSet<Key> held = new();
    public readonly HashSet<Key> up = new();

    /// <summary>The keys that went down this frame while a Shift key was held at that moment.</summary>
    public readonly HashSet<Key> downWithShift = new();
    private readonly StringBuilder typed = new();
    public Vector2 pointer;
    public bool pointerHeld;
    public bool pointerWentDown;
    public bool pointerWentUp;
    public float wheel;
    public string text = "";
    public object? keyOwner;
    public object? backKeyOwner;

    // The controller's buttons held, and the direction each axis of its left stick points (-1, 0, +1).
    private readonly HashSet<PadButton> padHeld = new();
    private int stickX, stickY;

    /// <summary>Beyond this the stick points a way; back within <see cref="STICK_RELEASE"/> it is let go (no flicker at the edge).</summary>
    public const float STICK_PRESS = 0.5f;
    public const float STICK_RELEASE = 0.3f;

    /// <summary>The key a controller button stands for.</summary>
    public static Key KeyOf(PadButton button) => button switch
    {
        PadButton.A => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.DpadUp => Key.Up,
        PadButton.DpadDown => Key.Down,
        PadButton.DpadLeft => Key.Left,
        PadButton.DpadRight => Key.Right,
        PadButton.LeftShoulder => Key.ShoulderLeft,
        PadButton.RightShoulder => Key.ShoulderRight,
        _ => Key.None,
    };

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        downWithShift.Clear();
        pointerWentDown = pointerWentUp = false;
        wheel = 0;
        typed.Clear();
    }

    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove: pointer = e.Position; break;
            case InputEventKind.PointerDown: pointer = e.Position; pointerHeld = true; pointerWentDown = true; break;
            case InputEventKind.PointerUp: pointer = e.Position; pointerHeld = false; pointerWentUp = true; break;
            case InputEventKind.Wheel: wheel += e.Wheel; break;
            case InputEventKind.KeyDown:
                if (!held.Add(e.Key)) break;
                down.Add(e.Key);
                if (held.Contains(Key.LeftShift) || held.Contains(Key.RightShift)) downWithShift.Add(e.Key);
                break;
            case InputEventKind.KeyUp: if (held.Remove(e.Key)) up.Add(e.Key); break;
            case InputEventKind.Text: typed.Append(e.Char); break;
            case InputEventKind.PadDown: if (KeyOf(e.Pad) != Key.None && padHeld.Add(e.Pad)) Press(KeyOf(e.Pad)); break;
            case InputEventKind.PadUp: if (padHeld.Remove(e.Pad)) Release(KeyOf(e.Pad)); break;
            case InputEventKind.PadAxis: Stick(e.Axis, e.Wheel); break;
            case InputEventKind.PadRemoved: LetGoOfPad(); break;
        }
    }

    private void Press(Key key)
    {
        if (held.Add(key)) down.Add(key);
    }

    private void Release(Key key)
    {
        if (held.Remove(key)) up.Add(key);
    }

    /// <summary>The left stick pressed past its threshold presses the arrow of that way, and lets it go when it comes back.</summary>
    private void Stick(PadAxis axis, float value)
    {
        ref var state = ref axis == PadAxis.LeftX ? ref stickX : ref stickY;
        var (less, more) = axis == PadAxis.LeftX ? (Key.Left, Key.Right) : (Key.Up, Key.Down);
        var now = value >= STICK_PRESS ? 1 : value <= -STICK_PRESS ? -1 : MathF.Abs(value) < STICK_RELEASE ? 0 : state;
        if (now == state) return;
        if (state != 0) Release(state > 0 ? more : less);
        state = now;
        if (now != 0) Press(now > 0 ? more : less);
    }

    /// <summary>A controller went away: whatever it held is let go, so nothing stays pressed.</summary>
    private void LetGoOfPad()
    {
        foreach (var button in padHeld) Release(KeyOf(button));
        padHeld.Clear();
        Stick(PadAxis.LeftX, 0);
        Stick(PadAxis.LeftY, 0);
    }

    public void EndEvents() => text = typed.Length == 0 ? "" : typed.ToString();
}
