using System.Numerics;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// One hexagon on screen: a board cell, a stone, a tray footprint, a shadow or a tile of a piece. A piece's
/// tile takes the pointer and hands it to its piece, so a piece can be grabbed by any of its tiles.
/// </summary>
public sealed class Tile : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const float EDGE_SIZE = HexGrid.EDGE_SIZE;
    public const float WIDTH = HexGrid.WIDTH;
    public const float HEIGHT = HexGrid.HEIGHT;

    public enum Type { Background = 0, Normal = 1, Stone = 2 }

    public Type type;

    /// <summary>For a board cell: a piece lies on it.</summary>
    public bool hasCover;

    /// <summary>The cell this tile stands for (its own cell, its solution cell, or its tray cell).</summary>
    public Vector2 position;

    /// <summary>For a piece tile lying on the board: the board cell under it.</summary>
    public Vector2 boardPosition;

    public Piece? piece;

    private Image? cachedImage;

    /// <summary>The tile's picture (set by its template).</summary>
    public Image image => cachedImage.IsAlive() ? cachedImage! : cachedImage = GetComponent<Image>() ?? throw new InvalidOperationException("tile " + name + " has no image");

    public void OnPointerDown(PointerEventData e)
    {
        if (piece.IsAlive()) piece!.OnPointerDown(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (piece.IsAlive()) piece!.OnDrag(e);
    }

    // The release ends a drag even when the pointer never moved, so it is taken from the pointer-up.
    public void OnPointerUp(PointerEventData e)
    {
        if (piece.IsAlive()) piece!.OnEndDrag(e);
    }
}
