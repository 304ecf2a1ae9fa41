namespace Tessoria.Game.Puzzle;

/// <summary>One piece of a saved placement: its id and the board cell under its anchor tile, as "col,row".</summary>
public sealed class PiecePrefs
{
    public int id;
    public string boardPosition = "";
}
