using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Events;

/// <summary>What a pointer handler learns about the pointer. Positions are screen pixels (top-left origin, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public float scrollDelta { get; internal set; }

    /// <summary>The object that received the pointer down (or click).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that receives the drag of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object under the pointer when the event was made.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The camera that drew the object under the pointer at the press.</summary>
    public Camera? pressEventCamera { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once the pointer moved so far that a release is no longer a click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>The pointer in world units of the press camera (or the main camera).</summary>
    public Vector3 worldPosition => (pressEventCamera ?? Camera.main)?.ScreenToWorldPoint(position) ?? Vector3.Zero;

    /// <summary>Set by a handler to stop the event from reaching parents that also handle it.</summary>
    public bool used { get; set; }
}
