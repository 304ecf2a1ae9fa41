namespace Tessoria.Engine.Events;

/// <summary>Where input comes from: the window, or a test's script. Drained once per frame, in order.</summary>
public interface IInputSource
{
    void Drain(List<InputEvent> into);
}
