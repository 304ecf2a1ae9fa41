using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>One piece entry of a level: its tiles at their solution cells, its tray place and its decoy mark.</summary>
public sealed class PieceData
{
    /// <summary>Index of the entry in the level's pieces text, from 0; also picks the piece's colour.</summary>
    public int id;

    /// <summary>The tiles' cells in the solution, in data order; the first is the anchor.</summary>
    public List<Vector2> tiles = new();

    /// <summary>Where the anchor tile stands in the tray.</summary>
    public Vector2 trayAnchor;

    /// <summary>A decoy: its cells are covered by other pieces in the solution.</summary>
    public bool isExtra;

    /// <summary>Each tile's offset from the anchor, in tile order; the first is (0, 0).</summary>
    public List<Vector2> tilePositions = new();

    /// <summary>The anchor cell: the first tile's cell.</summary>
    public Vector2 center => tiles[0];

    public PieceData(int id, List<Vector2> tiles, Vector2 trayAnchor, bool isExtra)
    {
        if (tiles.Count == 0) throw new ArgumentException("a piece needs at least one tile", nameof(tiles));
        this.id = id;
        this.tiles = tiles;
        this.trayAnchor = trayAnchor;
        this.isExtra = isExtra;
        foreach (var t in tiles) tilePositions.Add(t - tiles[0]);
    }

    /// <summary>The cells the piece covers with its anchor on <paramref name="anchor"/>.</summary>
    public List<Vector2> GetMatchPositions(Vector2 anchor) => HexGrid.GetMatchPositions(tilePositions, tiles[0].X, anchor);

    /// <summary>The piece's cells in the tray.</summary>
    public List<Vector2> TrayFootprint() => GetMatchPositions(trayAnchor);
}
