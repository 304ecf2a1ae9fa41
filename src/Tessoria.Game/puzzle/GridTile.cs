using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// Covers the background with copies of one tile, in the four quadrants around its container's centre:
/// numRight copies to each side and numTop copies up and down.
/// </summary>
public sealed class GridTile : Behaviour
{
    /// <summary>Makes one copy of the background tile under the given parent.</summary>
    public Func<Transform, Image>? tile;

    public int numTop;
    public int numRight;
    public Transform? parentTransform;

    protected override void Awake()
    {
        if (tile == null) return;
        var parent = parentTransform ?? transform;
        for (var i = 0; i < numRight; i++)
            for (var j = 0; j < numTop; j++)
                for (var q = 0; q < 4; q++)
                {
                    var copy = tile(parent);
                    var size = copy.transform.size;
                    var sx = (q & 1) == 0 ? 1f : -1f;
                    var sy = (q & 2) == 0 ? 1f : -1f;
                    copy.transform.localScale = 1f;
                    copy.transform.localPosition = new Vector3(sx * (size.X / 2 + size.X * i), sy * (size.Y / 2 + size.Y * j), 0);
                }
    }
}
