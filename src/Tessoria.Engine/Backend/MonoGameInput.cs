using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tessoria.Engine;

/// <summary>
/// The window's mouse, keyboard and typed text as engine input events. The host polls once a frame before
/// the engine drains the events. The pointer only counts while the window is active and the pointer is over
/// it; a release of a button pressed inside is always delivered, wherever the pointer went.
/// </summary>
internal sealed class MonoGameInput : IInputSource
{
    private static readonly (XKeys xna, Key key)[] KeyMap = BuildKeyMap();

    private readonly GameWindow window;
    private readonly List<InputEvent> queue = new(32);
    private readonly bool[] keyWasDown = new bool[KeyMap.Length];
    private System.Numerics.Vector2 lastPosition = new(float.NaN, float.NaN);
    private bool buttonHeld;
    private int lastWheel;
    private bool wheelKnown;

    public MonoGameInput(GameWindow window)
    {
        this.window = window;
        window.TextInput += OnTextInput;
    }

    public void Drain(List<InputEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    /// <summary>Reads the devices and queues what changed since the last poll.</summary>
    public void Poll(bool active)
    {
        var mouse = Mouse.GetState(window);
        var bounds = window.ClientBounds;
        var p = new System.Numerics.Vector2(mouse.X, mouse.Y);
        var inside = active && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < bounds.Width && mouse.Y < bounds.Height;
        var pressed = mouse.LeftButton == ButtonState.Pressed;

        if ((inside || buttonHeld) && p != lastPosition)
        {
            queue.Add(new InputEvent(InputEventKind.PointerMove, p));
            lastPosition = p;
        }
        if (pressed && !buttonHeld && inside)
        {
            buttonHeld = true;
            queue.Add(new InputEvent(InputEventKind.PointerDown, p));
        }
        else if (!pressed && buttonHeld)
        {
            buttonHeld = false;
            queue.Add(new InputEvent(InputEventKind.PointerUp, p));
        }

        // The wheel counts 120 per notch; engine wheel deltas are in notches, up positive.
        if (wheelKnown && mouse.ScrollWheelValue != lastWheel && inside)
            queue.Add(new InputEvent(InputEventKind.Wheel, p, (mouse.ScrollWheelValue - lastWheel) / 120f));
        lastWheel = mouse.ScrollWheelValue;
        wheelKnown = true;

        var keyboard = Keyboard.GetState();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var down = active && keyboard.IsKeyDown(KeyMap[i].xna);
            if (down == keyWasDown[i]) continue;
            keyWasDown[i] = down;
            queue.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, p, Key: KeyMap[i].key));
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters (backspace, enter, tab) also arrive as keys; only printable text is typed text.
        if (char.IsControl(e.Character)) return;
        queue.Add(new InputEvent(InputEventKind.Text, lastPosition, Char: e.Character));
    }

    private static (XKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XKeys, Key)>
        {
            (XKeys.Escape, Key.Escape), (XKeys.Enter, Key.Enter), (XKeys.Space, Key.Space),
            (XKeys.Back, Key.Backspace), (XKeys.Delete, Key.Delete), (XKeys.Tab, Key.Tab),
            (XKeys.Left, Key.Left), (XKeys.Right, Key.Right), (XKeys.Up, Key.Up), (XKeys.Down, Key.Down),
            (XKeys.Home, Key.Home), (XKeys.End, Key.End), (XKeys.PageUp, Key.PageUp), (XKeys.PageDown, Key.PageDown),
            (XKeys.LeftShift, Key.LeftShift), (XKeys.RightShift, Key.RightShift),
            (XKeys.LeftControl, Key.LeftControl), (XKeys.RightControl, Key.RightControl),
        };
        for (var i = 0; i < 26; i++) map.Add((XKeys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((XKeys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((XKeys.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
