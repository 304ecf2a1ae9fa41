using System.Globalization;
using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>
/// The one text form of a cell, "col,row" with both as decimal integers, and its reader. Level texts and
/// saved placements both use it, so what is written always reads back.
/// </summary>
public static class CellText
{
    /// <summary>
    /// Largest column or row a level may use. No screen shows a board anywhere near this wide, and beyond it
    /// a piece would glide for minutes; single precision still holds every such coordinate exactly.
    /// </summary>
    public const int MAX_COORDINATE = 1000;

    /// <summary>A cell as "col,row" in integer form (the components are integral by construction).</summary>
    public static string Format(Vector2 cell) => ((int)cell.X).ToString(CultureInfo.InvariantCulture) + "," + ((int)cell.Y).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "col,row" (later fields ignored; empty fields dropped, as the level grammar splits). Throws
    /// <see cref="FormatException"/> naming what is wrong.
    /// </summary>
    public static Vector2 Parse(string text)
    {
        var fields = Fields(text);
        if (fields.Length < 2) throw new FormatException("\"" + text + "\" is not a cell of the form col,row");
        return FromFields(fields[0], fields[1]);
    }

    /// <summary>The fields of a cell entry, cut at ',' with the empty ones dropped.</summary>
    public static string[] Fields(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The cell of a column and a row field; throws <see cref="FormatException"/> naming the bad field.</summary>
    public static Vector2 FromFields(string col, string row) => new(Coordinate(col), Coordinate(row));

    /// <summary>
    /// One coordinate: a decimal integer from 0 to <see cref="MAX_COORDINATE"/>, surrounding blanks allowed.
    /// Throws <see cref="FormatException"/> with the field quoted.
    /// </summary>
    public static int Coordinate(string field)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (!long.TryParse(field, style, CultureInfo.InvariantCulture, out var value))
            throw new FormatException("\"" + field + "\" is not a number");
        if (value < 0) throw new FormatException("\"" + field + "\" is negative");
        if (value > MAX_COORDINATE) throw new FormatException("\"" + field + "\" is larger than " + MAX_COORDINATE);
        return (int)value;
    }
}
