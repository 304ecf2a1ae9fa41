using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.LevelMaker;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The puzzle's registry of templates and containers, set by the scene builder. Templates make a fresh
/// copy under the parent they are given. Containers have their pivot at the lower-left corner, and their
/// children are placed in layout units from that corner.
/// </summary>
public sealed class MonoUtils : Behaviour
{
    public static MonoUtils? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<MonoUtils?> instanceSlot = new();

    /// <summary>A board cell.</summary>
    public Func<Transform, Tile>? tile_background;

    /// <summary>The dark underlay beneath every cell and stone.</summary>
    public Func<Transform, Tile>? tile_background2;

    /// <summary>A tray footprint cell.</summary>
    public Func<Transform, Tile>? tile_background_bottom;

    public Func<Transform, Tile>? tile_shadow;
    public Func<Transform, Tile>? tile_stone;
    public Func<Transform, Tile>? tile_normal;

    /// <summary>A piece: a holder with an empty shadow holder.</summary>
    public Func<Transform, Piece>? piece;

    /// <summary>The level maker's piece.</summary>
    public Func<Transform, Piece2>? piece2;

    /// <summary>Parent of a piece while it is touched or moving, drawn over everything else.</summary>
    public Transform dragRegion = null!;

    /// <summary>The level maker's tray grid and the container of its pieces.</summary>
    public Transform bottomRegion = null!;
    public Transform pieceRegion = null!;

    /// <summary>Piece colours: piece id n uses entry n.</summary>
    public List<Sprite> tileSprites = new();

    public Transform hintPiecesTransform = null!;
    public Transform backgroundTilesTransform = null!;
    public Transform piecesTransform = null!;
    public Transform piecesBottomTransform = null!;
    public Transform bottomRegionBGTransform = null!;
    public Transform highlightsTransform = null!;

    protected override void Awake() => instance = this;

    /// <summary>The scene's registry; throws naming the scene when it has none.</summary>
    public static MonoUtils Required(string scene) =>
        instance.IsAlive() ? instance! : throw new InvalidOperationException(scene + " has no MonoUtils");

    /// <summary>Destroys everything in a container at once, so that it can be filled again in the same frame.</summary>
    public static void DestroyChildren(Transform container)
    {
        for (var i = container.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(container.GetChild(i).gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
