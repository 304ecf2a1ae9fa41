using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Game.LevelMaker;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// One hexagon on screen: a board cell, a stone, a tray footprint, a shadow or a tile of a piece. A piece's
/// tile takes the pointer and hands it to its piece, so a piece can be grabbed by any of its tiles.
/// </summary>
public sealed class Tile : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float EDGE_SIZE = HexGrid.EDGE_SIZE;
    public const float WIDTH = HexGrid.WIDTH;
    public const float HEIGHT = HexGrid.HEIGHT;

    public enum Type { Background = 0, Normal = 1, Stone = 2 }

    public Type type;

    /// <summary>Selection flag of the level maker: a lit (true) or unlit board cell.</summary>
    public bool isActive;

    /// <summary>For a board cell: a piece lies on it, or is landing there; read from the board.</summary>
    public bool hasCover => board?.IsCovered(position) == true;

    /// <summary>The rules of the board this tile is a cell of; none for any other tile.</summary>
    public Board? board { get; internal set; }

    /// <summary>The cell this tile stands for (its own cell, its solution cell, or its tray cell).</summary>
    public Vector2 position;

    /// <summary>For a piece tile lying on the board: the board cell under it, read from the board.</summary>
    public Vector2 boardPosition => piece.IsAlive() ? piece!.BoardCellOf(this) : Vector2.Zero;

    public Piece? piece;

    /// <summary>The symbol of its piece's colour on a piece tile, while the shape marks are switched on.</summary>
    public Image? mark;

    /// <summary>Fades the tile, and its mark with it, to an opacity over a time in real seconds.</summary>
    public void FadeTo(float alpha, float seconds)
    {
        image.CrossFadeAlpha(alpha, seconds, true);
        if (mark.IsAlive()) mark!.CrossFadeAlpha(alpha, seconds, true);
    }

    /// <summary>Shows the tile, and its mark, at full opacity at once.</summary>
    public void ShowWhole()
    {
        image.SetFadeAlpha(1f);
        if (mark.IsAlive()) mark!.SetFadeAlpha(1f);
    }

    /// <summary>The level maker's piece this tile belongs to.</summary>
    public Piece2? piece2;

    private Image? cachedImage;

    /// <summary>The label on the tile (its first child's), as the level maker shows cells; null when it has none.</summary>
    public Label? caption => transform.childCount > 0 ? transform.GetChild(0).GetComponent<Label>() : null;

    /// <summary>The tile's picture (set by its template).</summary>
    public Image image => cachedImage.IsAlive() ? cachedImage! : cachedImage = GetComponent<Image>() ?? throw new InvalidOperationException("tile " + name + " has no image");

    // In the level maker every cell takes the pointer, so that a click can light or unlight it.
    protected override void Start()
    {
        if (Utils.IsMakingLevel()) image.raycastTarget = true;
    }

    /// <summary>The piece this tile belongs to, the game's or the level maker's; null for a cell.</summary>
    public PieceBase? owner => piece.IsAlive() ? piece : piece2.IsAlive() ? piece2 : null;

    public void OnPointerDown(PointerEventData e) => owner?.OnPointerDown(e);

    public void OnDrag(PointerEventData e) => owner?.OnDrag(e);

    // The release ends a drag even when the pointer never moved, so it is taken from the pointer-up.
    public void OnPointerUp(PointerEventData e) => owner?.OnEndDrag(e);

    /// <summary>In the level maker a click on a board cell toggles it; the tray grid's cells stay as they are.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!Utils.IsMakingLevel() || type != Type.Background || owner != null) return;
        if (!MonoUtils.instance.IsAlive() || transform.parent != MonoUtils.instance!.backgroundTilesTransform) return;
        var maker = MakeLevelController.instance;
        if (maker.IsAlive() && !maker!.CanToggle()) return;
        SetActive(!isActive);
        if (maker.IsAlive()) maker!.OnCellToggled(this);
    }

    /// <summary>Sets <see cref="isActive"/> and shows the tile and its first child's label fully (true) or not at all (false).</summary>
    public void SetActive(bool active)
    {
        isActive = active;
        var alpha = active ? 1f : 0f;
        image.color = image.color with { a = alpha };
        if (caption is { } label) label.color = label.color with { a = alpha };
    }
}
