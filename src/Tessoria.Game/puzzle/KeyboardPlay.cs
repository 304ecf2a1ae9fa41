using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// A level played from the keyboard (or a controller, whose buttons arrive as these keys):
/// the digit k (1 to 9) takes the k-th piece of the level's list, Tab the next piece still in the tray; a
/// taken piece stands over the board with its anchor tile on the first board cell, column by column and
/// then row by row, where it fits (on the first board cell if it fits nowhere); the arrow keys move the
/// anchor one column or one row within the board's columns and rows, and the fit shows as while dragging;
/// Enter or Space drops it by the rule of a pointer release; Escape puts it back where it was taken from;
/// H shows a hint as the hint button does. A controller plays the same way: its d-pad and left stick are the
/// arrows, A drops (Enter), B puts back (Escape), the right shoulder takes the next piece in the tray (Tab)
/// and the left one the one before. Keys reach it only while no dialog is open and play is on.
/// </summary>
public sealed class KeyboardPlay : Behaviour
{
    /// <summary>The hint button, pressed by H so that the hint clicks and costs as from the pointer.</summary>
    public Button? hintButton;

    /// <summary>The piece held from the keyboard, if any.</summary>
    public Piece? held { get; private set; }

    /// <summary>Where the held piece's anchor stands, in the level's cell coordinates.</summary>
    public Vector2 anchor { get; private set; }

    /// <summary>The board cell the held piece was taken from; null when it came from the tray.</summary>
    private Vector2? takenFrom;

    /// <summary>The piece last let go of, where Tab goes on from when none is held.</summary>
    private int lastTaken = -1;

    private readonly List<Vector2> fit = new(8);

    private static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];

    protected override void Update()
    {
        // A piece the player's pointer took, or one that left the player's hand some other way, is no longer held.
        if (held != null && (!held.IsAlive() || held.status != Piece.Status.Dragging)) Forget();
        var region = TileRegion.instance;
        if (!region.IsAlive() || region!.board == null) return;
        if (DialogController.instance?.IsDialogShowing() == true) return;
        if (!GameState.canPlay)
        {
            if (held != null) PutBack();
            return;
        }
        if (held != null && Input.GetMouseButtonDown(0))
        {
            // The pointer takes over: the piece held from the keyboard goes back first.
            PutBack();
            return;
        }
        // While the pointer drags a piece, the keys leave the pieces alone.
        if (region.pieces.Exists(p => p.status == Piece.Status.Dragging && p != held)) return;
        // A player at the keys sees the focus ring on the dialogs that follow (the completion dialog's Next).
        if (UsesKeys()) Focus.KeyUsed();
        for (var k = 0; k < Digits.Length; k++)
        {
            if (!Input.GetKeyDown(Digits[k])) continue;
            if (k < region.pieces.Count) Take(region, region.pieces[k]);
            return;
        }
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.ShoulderRight))
        {
            if (NextInTray(region, 1) is { } next) Take(region, next);
            return;
        }
        if (Input.GetKeyDown(Key.ShoulderLeft))
        {
            if (NextInTray(region, -1) is { } previous) Take(region, previous);
            return;
        }
        if (Input.GetKeyDown(Key.H))
        {
            hintButton?.Press();
            return;
        }
        if (held == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            // The back key puts the piece back instead of leaving the level.
            Input.UseKeyDown(Key.Escape);
            PutBack();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            var piece = held;
            Forget();
            piece.Drop();
        }
        else if (Input.GetKeyDown(Key.Left)) Move(region, -1, 0);
        else if (Input.GetKeyDown(Key.Right)) Move(region, 1, 0);
        else if (Input.GetKeyDown(Key.Up)) Move(region, 0, 1);
        else if (Input.GetKeyDown(Key.Down)) Move(region, 0, -1);
    }

    private static readonly Key[] Scheme =
        [.. Digits, Key.Tab, Key.ShoulderLeft, Key.ShoulderRight, Key.H, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down];

    private static bool UsesKeys()
    {
        foreach (var key in Scheme)
            if (Input.GetKeyDown(key)) return true;
        return false;
    }

    private void Take(TileRegion region, Piece piece)
    {
        if (piece == held || !piece.CanPickUp()) return;
        if (held != null) PutBack();
        Vector2? from = piece.status == Piece.Status.OnBoard && piece.boardPositions.Count > 0 ? piece.boardPositions[0] : null;
        // The piece's own cells are free once it is lifted, so the first fit is looked for after the lift.
        if (!piece.PickUpAt(piece.transform.position)) return;
        held = piece;
        takenFrom = from;
        anchor = FirstFit(region, piece);
        held.HoldAt(WorldOf(anchor));
    }

    /// <summary>The next (or, going back, the previous) piece from the held or last taken one that rests in the tray, in list order, round the end.</summary>
    private Piece? NextInTray(TileRegion region, int way)
    {
        var n = region.pieces.Count;
        var start = held != null ? held.id : lastTaken;
        // Going back from no piece taken yet starts from the end of the list.
        if (start < 0 && way < 0) start = n;
        for (var i = 1; i <= n; i++)
        {
            var piece = region.pieces[((start + way * i) % n + n) % n];
            if (piece.status == Piece.Status.OnBottom && piece != held) return piece;
        }
        return null;
    }

    /// <summary>The first board cell, column by column and then row by row, where the piece's anchor fits; the first cell when none.</summary>
    private Vector2 FirstFit(TileRegion region, Piece piece)
    {
        var cells = region.board!.cells.OrderBy(c => c.X).ThenBy(c => c.Y).ToList();
        foreach (var cell in cells)
            if (region.board.Fits(piece.id, cell, fit)) return cell;
        return cells.Count > 0 ? cells[0] : Vector2.Zero;
    }

    private void Move(TileRegion region, int columns, int rows)
    {
        var cells = region.board!.cells;
        if (cells.Count == 0) return;
        var to = anchor + new Vector2(columns, rows);
        if (to.X < cells.Min(c => c.X) || to.X > cells.Max(c => c.X) || to.Y < cells.Min(c => c.Y) || to.Y > cells.Max(c => c.Y)) return;
        anchor = to;
        held!.HoldAt(WorldOf(anchor));
    }

    /// <summary>The held piece goes back where it was taken from: onto its cells on the board, or into the tray.</summary>
    private void PutBack()
    {
        var piece = held!;
        Forget();
        if (piece.status != Piece.Status.Dragging) return;
        if (takenFrom is { } cell) piece.HoldAt(WorldOf(cell));
        else
        {
            piece.ResetMatchColor();
            piece.matches.Clear();
        }
        piece.Drop();
    }

    private void Forget()
    {
        if (held != null) lastTaken = held.id;
        held = null;
    }

    /// <summary>The world position of a cell of the board's grid (a board cell or not).</summary>
    private static Vector3 WorldOf(Vector2 cell) =>
        MonoUtils.instance.IsAlive() ? MonoUtils.instance!.backgroundTilesTransform.TransformPoint(HexGrid.GetLocalPosition(cell)) : Vector3.Zero;
}
