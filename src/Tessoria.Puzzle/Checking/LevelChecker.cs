using System.Numerics;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Puzzle.Checking;

/// <summary>
/// Everything a shipped level must satisfy, as one list of faults (empty for a good level). The check
/// command, the generator's last gate and the tests all use this one function.
/// </summary>
public static class LevelChecker
{
    /// <summary>Solutions are counted only this far: enough to tell none, one and several apart.</summary>
    public const int SOLUTION_LIMIT = 2;

    /// <summary>The faults of a level asset's JSON text, each prefixed with the level's name.</summary>
    public static List<string> CheckJson(string json, string levelName, int world)
    {
        var asset = GameLevel.FromJson(json, out var reason);
        if (asset == null) return new List<string> { levelName + ": not a level asset: " + reason };
        LevelData level;
        try
        {
            level = asset.Parse(levelName);
        }
        catch (LevelFormatException e)
        {
            return new List<string> { e.Message };
        }
        return Check(level, world).Select(f => levelName + ": " + f).ToList();
    }

    /// <summary>
    /// Why the game would refuse a level record outright (it cannot be read: a malformed text, a duplicate,
    /// or more than <see cref="LevelLimits"/> allows), or null when the game can open it. A level it can open
    /// may still have faults (<see cref="Check"/>).
    /// </summary>
    public static string? Refusal(GameLevel level, string levelName)
    {
        try
        {
            GameLevel.Read(level.ToJson(), levelName).Parse(levelName);
            return null;
        }
        catch (LevelFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>The faults of a parsed level of the given world.</summary>
    public static List<string> Check(LevelData level, int world)
    {
        var faults = new List<string>();
        if (level.cells.Count == 0) faults.Add("the board has no cells");
        if (!level.pieces.Any(p => !p.isExtra)) faults.Add("the level has no pieces");
        if (level.pieces.Count > LevelLimits.MAX_PIECES)
            faults.Add(level.pieces.Count + " pieces, more than the " + LevelLimits.MAX_PIECES + " piece colours");

        var board = new HashSet<Vector2>(level.cells);
        var cover = new Dictionary<Vector2, int>();
        foreach (var piece in level.pieces)
        {
            for (int t = 1; t < piece.tiles.Count; t++)
            {
                if (CellOrder.instance.Compare(piece.tiles[t - 1], piece.tiles[t]) >= 0)
                {
                    faults.Add("piece " + piece.id + ": tiles are not listed column by column at " + Text(piece.tiles[t]));
                    break;
                }
            }
            foreach (var tile in piece.tiles)
            {
                if (!board.Contains(tile))
                {
                    faults.Add((piece.isExtra ? "decoy " : "piece ") + piece.id + ": tile " + Text(tile) + " is not a board cell");
                    continue;
                }
                if (!piece.isExtra) cover[tile] = cover.GetValueOrDefault(tile) + 1;
            }
        }
        foreach (var cell in level.cells)
        {
            int n = cover.GetValueOrDefault(cell);
            if (n == 0) faults.Add("cell " + Text(cell) + " is covered by no piece");
            else if (n > 1) faults.Add("cell " + Text(cell) + " is covered by " + n + " pieces");
        }

        CheckTray(level, faults);

        var boardSize = level.BoardSize();
        if (boardSize.X > LevelLimits.BOARD_MAX_WIDTH || boardSize.Y > LevelLimits.BOARD_MAX_HEIGHT)
            faults.Add("the board is " + Size(boardSize) + ", larger than " + LevelLimits.BOARD_MAX_WIDTH + " × " + LevelLimits.BOARD_MAX_HEIGHT);
        var traySize = level.TraySize(Const.SCALED_TILE);
        if (traySize.X > LevelLimits.TRAY_MAX_WIDTH || traySize.Y > LevelLimits.TRAY_MAX_HEIGHT)
            faults.Add("the tray is " + Size(traySize) + ", larger than " + LevelLimits.TRAY_MAX_WIDTH + " × " + LevelLimits.TRAY_MAX_HEIGHT);

        if (faults.Count == 0)
        {
            var result = ExactCoverSolver.Count(level, SOLUTION_LIMIT);
            if (result.solutions == 0) faults.Add("no solution");
            else if (result.solutions > 1 && LevelLimits.NeedsUniqueSolution(world)) faults.Add("more than one solution");
        }
        return faults;
    }

    private static void CheckTray(LevelData level, List<string> faults)
    {
        var footprints = level.pieces.Select(p => p.TrayFootprint()).ToList();
        for (int i = 0; i < footprints.Count; i++)
        {
            foreach (var c in footprints[i])
            {
                if (c.X < 0 || c.Y < 0 || c.X >= LevelLimits.TRAY_COLUMNS || c.Y >= LevelLimits.TRAY_ROWS)
                {
                    faults.Add("piece " + i + ": tray cell " + Text(c) + " is outside the " + LevelLimits.TRAY_COLUMNS + " × " + LevelLimits.TRAY_ROWS + " tray grid");
                    break;
                }
            }
            for (int j = i + 1; j < footprints.Count; j++)
            {
                bool overlap = footprints[i].Any(footprints[j].Contains);
                bool touch = !overlap && footprints[i].Any(a => footprints[j].Any(b => HexGrid.AreNeighbours(a, b)));
                if (overlap) faults.Add("pieces " + i + " and " + j + " overlap in the tray");
                else if (touch) faults.Add("pieces " + i + " and " + j + " touch in the tray");
            }
        }
    }

    private static string Text(Vector2 c) => CellText.Format(c);

    private static string Size(Vector2 s) => s.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " × " + s.Y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
