using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>Keeps its object's world position inside a box, after every frame's updates.</summary>
public sealed class LimitPosition : Behaviour
{
    public Vector2 maxXAndY;
    public Vector2 minXAndY;

    protected override void LateUpdate()
    {
        var p = transform.position;
        // Math.Clamp refuses min > max; a box given the wrong way round still clamps.
        var x = Math.Min(Math.Max(p.X, minXAndY.X), maxXAndY.X);
        var y = Math.Min(Math.Max(p.Y, minXAndY.Y), maxXAndY.Y);
        if (x != p.X || y != p.Y) transform.position = new Vector3(x, y, p.Z);
    }
}
