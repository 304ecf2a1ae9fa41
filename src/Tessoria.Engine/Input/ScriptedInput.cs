using System.Numerics;

namespace Tessoria.Engine;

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

    public void Type(string text)
    {
        foreach (var ch in text) queue.Add(new InputEvent(InputEventKind.Text, Pointer, Char: ch));
    }
}
