using System.Text;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// What makes two levels the same puzzle: the board's shape (cells and stones) and the pieces' shapes
/// with their decoy marks, wherever they lie. Tray places and the order (and so the colours) of the
/// pieces do not count.
/// </summary>
public static class PuzzleIdentity
{
    /// <summary>The identity as text: the board moved to column 0 and row 0, then the sorted piece shapes.</summary>
    public static string Key(LevelData level)
    {
        var text = new StringBuilder();
        var stones = new HashSet<System.Numerics.Vector2>(level.stones);
        var board = BoardBuilder.Normalise(level.entries.Select(e => e.cell).ToList());
        // Normalising moves the board rigidly, so stones are found again by their place in the sorted list.
        var sortedOriginal = CellOrder.Sorted(level.entries.Select(e => e.cell));
        for (int i = 0; i < board.Count; i++)
        {
            text.Append(CellText.Format(board[i]));
            if (stones.Contains(sortedOriginal[i])) text.Append(",s");
            text.Append('|');
        }
        var pieces = level.pieces
            .Select(p => string.Join("-", BoardBuilder.Normalise(p.tiles).Select(CellText.Format)) + (p.isExtra ? "-r" : ""))
            .Order(StringComparer.Ordinal);
        text.Append('#').AppendJoin('|', pieces);
        return text.ToString();
    }

    /// <summary>
    /// The identity's parity: one bit of a fixed hash (64-bit FNV-1a) of <see cref="Key"/>. Two levels of
    /// different parity are never the same puzzle.
    /// </summary>
    public static int Parity(LevelData level)
    {
        ulong hash = 0xCBF29CE484222325UL;
        foreach (var b in Encoding.UTF8.GetBytes(Key(level)))
        {
            hash ^= b;
            hash *= 0x100000001B3UL;
        }
        // The low bit of FNV is weak (it is the xor of the bytes' low bits), so the top bit is taken.
        return (int)(hash >> 63);
    }
}
