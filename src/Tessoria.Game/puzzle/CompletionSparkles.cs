using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The celebration of a finished board: a few sparkles leave each tile as it starts to fade, and a ring of
/// gold stars greets the completion dialog. Both end within the fade and the dialog's entry.
/// </summary>
public static class CompletionSparkles
{
    /// <summary>A tile's sparkles are gone before the tile is (it fades in <see cref="TileRegion.FADE_TIME"/>).</summary>
    public const float TILE_LIFE = 0.45f;

    public const float DIALOG_LIFE = 0.6f;

    private static readonly Color TILE_SPARKLE = Color.Hex("#FFF4C2");
    private static readonly Color DIALOG_SPARKLE = Color.Hex("#FFC93C");

    private static Sprite SparkleSprite => Icons.Star(32);

    public static void OverTile(Tile tile)
    {
        var layer = MonoUtils.instance.IsAlive() ? MonoUtils.instance!.highlightsTransform : null;
        if (layer == null || !tile.IsAlive()) return;
        ParticleBurst.Spawn(layer, tile.transform.position, SparkleSprite, TILE_SPARKLE, 3, 26f, 70f, TILE_LIFE);
    }

    /// <summary>Stars from the dialog's badge, drawn with the dialog (they go when it goes); none with reduced motion.</summary>
    public static void OverDialog(Transform badge)
    {
        if (!badge.IsAlive() || badge.parent == null || AccessSettings.ReducedMotion) return;
        ParticleBurst.Spawn(badge.parent, badge.position, SparkleSprite, DIALOG_SPARKLE, 14, 40f, 150f, DIALOG_LIFE, 0.12f, inner: 100f);
    }
}
