using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The symbol of its piece's colour on one piece tile (with the shape marks switched on). It is drawn texel
/// for pixel: the symbol made at its size on screen, over whole pixels, so it stays sharp however small the
/// tile. Both are chosen again whenever the tile moves or its scale changes (a piece that grows as it leaves
/// the tray), and only then.
/// </summary>
public sealed class TileMark : Behaviour
{
    public int symbol;

    /// <summary>The mark's side in layout units of its tile, before it is fitted to whole pixels.</summary>
    public float side = Tile.HEIGHT * TileMarks.SHARE;

    private Image? image;
    private (float scale, Vector3 at, int symbol, float perUnit, Vector3 camera) shown = (-1, default, -1, 0, default);

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var camera = Camera.main;
        var tile = transform.parent;
        if (image == null || camera == null || tile == null) return;
        var scale = transform.lossyScale;
        var at = tile.position;
        var perUnit = camera.PixelsPerUnit;
        var now = (scale, at, symbol, perUnit, camera.transform.position);
        if (now == shown || scale <= 0 || perUnit <= 0) return;
        shown = now;
        var sprite = TileMarks.Sprite(symbol, side * scale * perUnit);
        image.sprite = sprite;
        var pixels = sprite.width;
        transform.size = new Vector2(pixels / (scale * perUnit));
        // The corner on a whole pixel, so that each texel covers one pixel.
        var centre = camera.WorldToScreenPoint(at);
        var corner = new Vector2(MathF.Round(centre.X - pixels / 2f), MathF.Round(centre.Y - pixels / 2f));
        var world = camera.ScreenToWorldPoint(corner + new Vector2(pixels / 2f));
        transform.position = new Vector3(world.X, world.Y, at.Z);
    }

    /// <summary>Puts the mark of a symbol on a tile, or changes the one it has.</summary>
    public static Image Put(Tile tile, int symbol)
    {
        var image = tile.mark;
        if (!image.IsAlive())
        {
            var go = new GameObject("Mark", tile.transform);
            go.transform.size = new Vector2(Tile.HEIGHT * TileMarks.SHARE);
            image = go.AddComponent<Image>();
            image.raycastTarget = false;
            go.AddComponent<TileMark>();
            tile.mark = image;
        }
        image!.GetComponent<TileMark>()!.symbol = symbol;
        image.SetFadeAlpha(tile.image.fadeAlpha);
        return image;
    }

    /// <summary>Takes a tile's mark away (the marks were switched off).</summary>
    public static void Remove(Tile tile)
    {
        if (tile.mark.IsAlive()) GameObject.Destroy(tile.mark!.gameObject);
        tile.mark = null;
    }
}
