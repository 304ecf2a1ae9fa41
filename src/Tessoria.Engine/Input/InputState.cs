/*
 * Folds raw input events into the state that Input reads. BeginFrame clears the per-frame part,
 * Apply takes events in order, and EndEvents publishes the typed text. Held keys and the pointer's
 * position and held flag carry over.
 */
using System.Numerics;
using System.Text;

namespace Tessoria.Engine;

internal sealed class InputState
{
    public readonly HashSet<Key> down = new();
    public readonly HashSet<Key> held = new();
    public readonly HashSet<Key> up = new();
    private readonly StringBuilder typed = new();
    public Vector2 pointer;
    public bool pointerHeld;
    public bool pointerWentDown;
    public bool pointerWentUp;
    public float wheel;
    public string text = "";
    public object? keyOwner;
    public object? backKeyOwner;

    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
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
            // A press and release between two BeginFrame calls leave pointerHeld false but both
            // went flags true, so a quick click still shows.
            case InputEventKind.PointerUp: pointer = e.Position; pointerHeld = false; pointerWentUp = true; break;
            case InputEventKind.Wheel: wheel += e.Wheel; break;
            // A repeated KeyDown for a held key is not a new press.
            case InputEventKind.KeyDown: if (held.Add(e.Key)) down.Add(e.Key); break;
            case InputEventKind.KeyUp: if (held.Remove(e.Key)) up.Add(e.Key); break;
            case InputEventKind.Text: typed.Append(e.Char); break;
        }
    }

    /// <summary>
    /// Until this runs, text keeps its previous value.
    /// </summary>
    public void EndEvents() => text = typed.Length == 0 ? "" : typed.ToString();
}
