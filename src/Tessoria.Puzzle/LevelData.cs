using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>A level read from its two texts: the board entries and the pieces.</summary>
public sealed class LevelData
{
    /// <summary>The level's name as used in messages, e.g. "World_1/Level_5".</summary>
    public string levelName = "";

    /// <summary>Every board entry in the order of the positions text, stones included.</summary>
    public List<(Vector2 cell, bool isStone)> entries = new();

    /// <summary>The cells a piece must cover, in the order of the positions text.</summary>
    public List<Vector2> cells = new();

    /// <summary>Blocked cells: drawn and framed like cells, never covered.</summary>
    public List<Vector2> stones = new();

    /// <summary>The pieces in id order.</summary>
    public List<PieceData> pieces = new();

    /// <summary>Board rectangle at scale 1 (cells and stones), by the framing rule of <see cref="HexGrid.FrameSize"/>.</summary>
    public Vector2 BoardSize() => HexGrid.FrameSize(entries.Select(e => e.cell));

    /// <summary>Tray rectangle over every piece's tray footprint, its cells laid out at <paramref name="scale"/> (the screen uses <see cref="Const.SCALED_TILE"/>).</summary>
    public Vector2 TraySize(float scale = 1f) => HexGrid.FrameSize(pieces.SelectMany(p => p.TrayFootprint()), scale);
}
