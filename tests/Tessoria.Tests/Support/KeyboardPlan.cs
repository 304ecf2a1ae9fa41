using System.Numerics;
using Tessoria.Engine.Events;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Support;

/// <summary>
/// The keys a keyboard player presses to finish a level from one of its solutions, worked out as the
/// player would: take each piece of the solution (in id order) by its digit, or by Tab from the piece taken
/// before when its digit is past 9; read where it starts (the first board cell, column by column and then
/// row by row, where it fits); walk its anchor there with the arrows; drop it with Enter.
/// </summary>
internal sealed class KeyboardPlan
{
    public readonly List<Key> keys = new();

    /// <summary>For each piece of the solution in the order taken: its id, where the keyboard puts it first, and where it goes.</summary>
    public readonly List<(int piece, Vector2 start, Vector2 anchor)> steps = new();

    private static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];

    public static KeyboardPlan For(LevelData level, IEnumerable<(int piece, Vector2 anchor)> solution)
    {
        var plan = new KeyboardPlan();
        var board = new Board(level);
        var placed = new HashSet<int>();
        var lastTaken = -1;
        var n = level.pieces.Count;
        var cells = level.cells.OrderBy(c => c.X).ThenBy(c => c.Y).ToList();
        var scratch = new List<Vector2>();
        foreach (var (piece, anchor) in solution.OrderBy(s => s.piece))
        {
            if (piece < Digits.Length)
            {
                plan.keys.Add(Digits[piece]);
            }
            else
            {
                // Tab goes round the pieces still in the tray after the one taken before; a piece it stops on
                // and leaves goes gliding back, so it is passed by until the piece wanted is reached.
                var passed = new HashSet<int>();
                var at = lastTaken;
                while (true)
                {
                    var next = -1;
                    for (var i = 1; i <= n; i++)
                    {
                        var candidate = ((at + i) % n + n) % n;
                        if (!placed.Contains(candidate) && !passed.Contains(candidate) && candidate != at) { next = candidate; break; }
                    }
                    if (next < 0) throw new InvalidOperationException(level.levelName + ": Tab never reaches piece " + piece);
                    plan.keys.Add(Key.Tab);
                    if (next == piece) break;
                    passed.Add(next);
                    at = next;
                }
            }
            var start = cells.FirstOrDefault(c => board.Fits(piece, c, scratch), cells[0]);
            var d = anchor - start;
            for (var i = 0; i < Math.Abs((int)d.X); i++) plan.keys.Add(d.X > 0 ? Key.Right : Key.Left);
            for (var i = 0; i < Math.Abs((int)d.Y); i++) plan.keys.Add(d.Y > 0 ? Key.Up : Key.Down);
            plan.keys.Add(Key.Enter);
            plan.steps.Add((piece, start, anchor));
            if (!board.Reserve(piece, anchor)) throw new InvalidOperationException(level.levelName + ": the solution's piece " + piece + " does not fit at " + anchor);
            board.Land(piece);
            placed.Add(piece);
            lastTaken = piece;
        }
        return plan;
    }
}
