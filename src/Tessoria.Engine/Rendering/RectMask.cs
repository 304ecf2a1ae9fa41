using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>Clips the drawing and the pointer input of everything below it to its own rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
