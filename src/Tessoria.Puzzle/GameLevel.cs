using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tessoria.Puzzle;

/// <summary>
/// A level asset: the board's cells and the pieces, as the two texts the level maker writes.
/// positions: "col,row|..." where an entry with a third field is a stone.
/// pieces: "tile-tile-...-trayAnchor[-r]|..." with cells as "col,row"; a trailing "r" marks a decoy.
/// </summary>
public sealed class GameLevel
{
    public string positions = "";
    public string pieces = "";

    /// <summary>
    /// Reads the asset's JSON form {"positions": "...", "pieces": "..."}; null with a reason when the
    /// text is not such an object. Both members must be strings; other members are ignored.
    /// </summary>
    public static GameLevel? FromJson(string json, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not an object";
                return null;
            }
            var level = new GameLevel();
            foreach (var name in new[] { "positions", "pieces" })
            {
                if (!root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
                {
                    reason = "\"" + name + "\" is missing or not a string";
                    return null;
                }
                if (name == "positions") level.positions = member.GetString()!;
                else level.pieces = member.GetString()!;
            }
            reason = "";
            return level;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // The reader refuses bad syntax with JsonException, but a lone surrogate such as \ud800 only
            // fails when the string is taken out, with InvalidOperationException.
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads the asset's JSON form, throwing <see cref="LevelFormatException"/> naming the level when it is
    /// not such an object.
    /// </summary>
    public static GameLevel Read(string json, string levelName) =>
        FromJson(json, out var reason) ?? throw new LevelFormatException("level " + levelName + " is not a level asset: " + reason);

    /// <summary>The asset's JSON form, as the level files are committed.</summary>
    public string ToJson() => "{\"positions\":" + JsonSerializer.Serialize(positions) + ",\"pieces\":" + JsonSerializer.Serialize(pieces) + "}";

    /// <summary>
    /// Reads both texts. Entries are numbered from 0 in messages, as piece ids are. Throws
    /// <see cref="LevelFormatException"/> for a coordinate that is not a whole number from 0 to
    /// <see cref="CellText.MAX_COORDINATE"/>, an entry with fewer
    /// than two fields, a piece without a tile, a cell or stone listed twice, a tile listed twice in its
    /// piece, a tile left of its anchor, or more entries, pieces or tiles than <see cref="LevelLimits"/>
    /// allows. The counts are checked before the entries are read, so an oversized text costs no more than
    /// cutting it up.
    /// </summary>
    public LevelData Parse(string levelName)
    {
        var data = new LevelData { levelName = levelName };
        var seen = new HashSet<Vector2>();
        var entries = Split(positions, '|');
        if (entries.Length > LevelLimits.MAX_BOARD_ENTRIES)
            throw new LevelFormatException("level " + levelName + ": positions has " + entries.Length + " entries, more than the " + LevelLimits.MAX_BOARD_ENTRIES + " a board may hold");
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var fields = CellText.Fields(entry);
            if (fields.Length < 2) throw Fault(levelName, "positions", i, entry, "fewer than two fields");
            var cell = Cell(fields, levelName, "positions", i, entry);
            bool isStone = fields.Length >= 3;
            // A cell and a stone on one place would be drawn over each other, and the cell could never be reached.
            if (!seen.Add(cell)) throw Fault(levelName, "positions", i, entry, "cell " + Text(cell) + " is listed twice");
            if (!isStone)
            {
                data.cells.Add(cell);
            }
            else
            {
                data.stones.Add(cell);
            }
            data.entries.Add((cell, isStone));
        }

        var parts = Split(pieces, '|');
        if (parts.Length > LevelLimits.MAX_PIECE_ENTRIES)
            throw new LevelFormatException("level " + levelName + ": pieces has " + parts.Length + " entries, more than the " + LevelLimits.MAX_PIECE_ENTRIES + " a tray may hold");
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var tokens = Split(part, '-').ToList();
            bool isExtra = tokens.Count > 0 && tokens[^1] == "r";
            if (isExtra) tokens.RemoveAt(tokens.Count - 1);
            if (tokens.Count < 2) throw Fault(levelName, "pieces", i, part, "a piece needs at least one tile and a tray cell");
            if (tokens.Count - 1 > LevelLimits.MAX_PIECE_TILES)
                throw new LevelFormatException("level " + levelName + ": pieces entry " + i + " has " + (tokens.Count - 1) + " tiles, more than the " + LevelLimits.MAX_PIECE_TILES + " a piece may hold");
            var cells = new List<Vector2>(tokens.Count);
            foreach (var token in tokens)
            {
                var fields = CellText.Fields(token);
                if (fields.Length < 2) throw Fault(levelName, "pieces", i, part, "\"" + token + "\" has fewer than two fields");
                cells.Add(Cell(fields, levelName, "pieces", i, part));
            }
            var trayAnchor = cells[^1];
            cells.RemoveAt(cells.Count - 1);
            var tileSet = new HashSet<Vector2>(cells.Count);
            foreach (var tile in cells)
                if (!tileSet.Add(tile)) throw Fault(levelName, "pieces", i, part, "tile " + Text(tile) + " is listed twice");
            for (int t = 1; t < cells.Count; t++)
                if (cells[t].X < cells[0].X)
                    throw Fault(levelName, "pieces", i, part, "tile " + Text(cells[t]) + " lies left of the anchor " + Text(cells[0]));
            data.pieces.Add(new PieceData(i, cells, trayAnchor, isExtra));
        }
        return data;
    }

    /// <summary>Writes one entry of the positions text: the cell, with a third field when it is a stone.</summary>
    public static void AppendPosition(StringBuilder text, Vector2 cell, bool isStone = false)
    {
        text.Append(CellText.Format(cell));
        if (isStone) text.Append(",0");
        text.Append('|');
    }

    /// <summary>Writes one entry of the pieces text: the tiles in order, the tray anchor, and "r" for a decoy.</summary>
    public static void AppendPiece(StringBuilder text, IEnumerable<Vector2> tiles, Vector2 trayAnchor, bool isExtra)
    {
        foreach (var t in tiles) text.Append(CellText.Format(t)).Append('-');
        text.Append(CellText.Format(trayAnchor));
        if (isExtra) text.Append("-r");
        text.Append('|');
    }

    /// <summary>Cuts at every separator and drops the empty parts, so stray or doubled separators add nothing.</summary>
    private static string[] Split(string text, char separator) => text.Split(separator, StringSplitOptions.RemoveEmptyEntries);

    private static Vector2 Cell(string[] fields, string levelName, string textName, int index, string entry)
    {
        try
        {
            return CellText.FromFields(fields[0], fields[1]);
        }
        catch (FormatException e)
        {
            throw Fault(levelName, textName, index, entry, e.Message);
        }
    }

    private static string Text(Vector2 cell) => CellText.Format(cell);

    private static LevelFormatException Fault(string levelName, string textName, int index, string entry, string what) =>
        new("level " + levelName + ": " + textName + " entry " + index + " \"" + entry + "\": " + what);
}
