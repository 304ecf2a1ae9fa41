using System.Numerics;

namespace Tessoria.Engine.Events;

/// <summary>
/// Input fed by a test: a pointer that moves, presses and releases, the wheel, keys and typed text.
/// Events queue up and reach the game on the next frame, in the order given.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<InputEvent> queue = new();

    public Vector2 Pointer { get; private set; }

    public void Drain(List<InputEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    public void MoveTo(Vector2 screen)
    {
        Pointer = screen;
        queue.Add(new InputEvent(InputEventKind.PointerMove, screen));
    }

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Press() => queue.Add(new InputEvent(InputEventKind.PointerDown, Pointer));

    public void Release() => queue.Add(new InputEvent(InputEventKind.PointerUp, Pointer));

    public void Wheel(float delta) => queue.Add(new InputEvent(InputEventKind.Wheel, Pointer, delta));

    public void KeyDown(Key key) => queue.Add(new InputEvent(InputEventKind.KeyDown, Pointer, Key: key));

    public void KeyUp(Key key) => queue.Add(new InputEvent(InputEventKind.KeyUp, Pointer, Key: key));

    /// <summary>A game controller's button goes down.</summary>
    public void PadDown(PadButton button) => queue.Add(new InputEvent(InputEventKind.PadDown, Pointer, Pad: button));

    public void PadUp(PadButton button) => queue.Add(new InputEvent(InputEventKind.PadUp, Pointer, Pad: button));

    /// <summary>A stick axis moves to a position from −1 to 1 (right and down positive).</summary>
    public void PadStick(PadAxis axis, float value) => queue.Add(new InputEvent(InputEventKind.PadAxis, Pointer, value, Axis: axis));

    /// <summary>The controller is unplugged.</summary>
    public void PadRemoved() => queue.Add(new InputEvent(InputEventKind.PadRemoved, Pointer));

    public void Type(string text)
    {
        foreach (var ch in text) queue.Add(new InputEvent(InputEventKind.Text, Pointer, Char: ch));
    }
}
