using System.Numerics;

namespace Tessoria.Puzzle;

/// <summary>
/// The rules of one level's board, apart from anything drawn: which piece holds which cells, whether a
/// piece fits at a cell, when the board is finished, where the pieces lay, and which hint comes next.
/// A piece holds its cells from the moment it is released onto them until it is lifted again, so no other
/// piece can be dropped there while it glides; only the holder frees them.
/// </summary>
public sealed class Board
{
    /// <summary>Where a piece is, as far as the rules care.</summary>
    public enum Place
    {
        /// <summary>Resting in the tray.</summary>
        Tray,

        /// <summary>Held by the player.</summary>
        Moving,

        /// <summary>Released onto free cells and gliding there: it holds them already.</summary>
        Landing,

        /// <summary>Lying on the board.</summary>
        OnBoard,

        /// <summary>Let go of, or sent back from the board, and gliding back to the tray: it holds no cells.</summary>
        ReturningToTray,
    }

    private readonly Dictionary<Vector2, int> index = new();
    private readonly int[] holders;
    private readonly int[] lying;
    private readonly Place[] places;
    private readonly List<Vector2>[] held;
    private readonly int[][] sameShape;

    public Board(LevelData level)
    {
        this.level = level;
        for (var i = 0; i < level.cells.Count; i++) index.TryAdd(level.cells[i], i);
        holders = new int[level.cells.Count];
        lying = new int[level.cells.Count];
        places = new Place[level.pieces.Count];
        held = new List<Vector2>[level.pieces.Count];
        for (var i = 0; i < held.Length; i++) held[i] = new List<Vector2>();
        sameShape = new int[level.pieces.Count][];
        for (var i = 0; i < sameShape.Length; i++) sameShape[i] = PieceShapes.FindSame(level.pieces, i).ToArray();
    }

    public LevelData level { get; }

    /// <summary>The cells that must be covered, in the order of the positions text.</summary>
    public IReadOnlyList<Vector2> cells => level.cells;

    public IReadOnlyList<PieceData> pieces => level.pieces;

    public bool IsCell(Vector2 cell) => index.ContainsKey(cell);

    /// <summary>Whether some piece holds the cell, lying on it or landing there; a cell that is not on the board is never covered.</summary>
    public bool IsCovered(Vector2 cell) => index.TryGetValue(cell, out var i) && holders[i] > 0;

    public Place PlaceOf(int piece) => places[piece];

    /// <summary>The cells a piece holds, in tile order; empty unless it is landing or lying on the board.</summary>
    public IReadOnlyList<Vector2> CellsOf(int piece) => held[piece];

    /// <summary>The pieces of the same shape as <paramref name="piece"/>, itself first (<see cref="PieceShapes.FindSame"/>).</summary>
    public IReadOnlyList<int> SameShape(int piece) => sameShape[piece];

    /// <summary>
    /// The fit of a piece with its anchor tile on <paramref name="anchor"/>: every cell of its shape there is a
    /// free board cell. <paramref name="into"/> gets the shape's cells up to the first that does not fit.
    /// </summary>
    public bool Fits(int piece, Vector2 anchor, List<Vector2> into)
    {
        var shape = level.pieces[piece];
        HexGrid.GetMatchPositions(shape.tilePositions, shape.center.X, anchor, into);
        for (var i = 0; i < into.Count; i++)
        {
            if (!IsCell(into[i]) || IsCovered(into[i]))
            {
                into.RemoveRange(i, into.Count - i);
                return false;
            }
        }
        return true;
    }

    /// <summary>The player takes a piece: the cells it held are free again (for others still lying there, they stay covered).</summary>
    public void Lift(int piece)
    {
        Free(piece);
        places[piece] = Place.Moving;
    }

    /// <summary>
    /// Releases a held piece onto the board: when its shape fits at <paramref name="anchor"/> it holds those
    /// cells from now on and is landing; otherwise nothing changes and false is returned.
    /// </summary>
    public bool Reserve(int piece, Vector2 anchor)
    {
        var cellsThere = new List<Vector2>();
        if (!Fits(piece, anchor, cellsThere)) return false;
        Free(piece);
        Hold(piece, cellsThere);
        places[piece] = Place.Landing;
        return true;
    }

    /// <summary>A landing piece has arrived on its cells. Returns whether the board is now finished.</summary>
    public bool Land(int piece)
    {
        if (places[piece] != Place.Landing) return false;
        places[piece] = Place.OnBoard;
        foreach (var cell in held[piece]) lying[index[cell]]++;
        return IsComplete;
    }

    /// <summary>
    /// A piece starts its glide back to the tray: one let go of without a fit, or one sent back from the board,
    /// whose cells are free again at once.
    /// </summary>
    public void SendToTray(int piece)
    {
        Free(piece);
        places[piece] = Place.ReturningToTray;
    }

    /// <summary>A piece has come back to rest in the tray.</summary>
    public void ReturnToTray(int piece)
    {
        Free(piece);
        places[piece] = Place.Tray;
    }

    /// <summary>
    /// Puts a piece of a saved placement back on the board. False, changing nothing, when a cell of its
    /// shape there is not a board cell. Cells are not tested for other pieces: a placement saved with two
    /// pieces over the same cells comes back as it was, and each piece frees only its own hold.
    /// </summary>
    public bool Restore(int piece, Vector2 anchor)
    {
        var shape = level.pieces[piece];
        var cellsThere = HexGrid.GetMatchPositions(shape.tilePositions, shape.center.X, anchor);
        if (!cellsThere.TrueForAll(IsCell)) return false;
        Free(piece);
        Hold(piece, cellsThere);
        places[piece] = Place.Landing;
        Land(piece);
        return true;
    }

    /// <summary>Every piece back in the tray, every cell free.</summary>
    public void Clear()
    {
        for (var i = 0; i < places.Length; i++) ReturnToTray(i);
    }

    /// <summary>Every cell has a piece lying on it (pieces still landing do not count until they arrive).</summary>
    public bool IsComplete
    {
        get
        {
            foreach (var n in lying)
                if (n == 0) return false;
            return true;
        }
    }

    /// <summary>The placement record: each piece lying on the board, in id order, with the cell under its anchor tile.</summary>
    public List<(int id, Vector2 anchor)> Placement()
    {
        var list = new List<(int, Vector2)>();
        for (var i = 0; i < places.Length; i++)
            if (places[i] == Place.OnBoard && held[i].Count > 0) list.Add((i, held[i][0]));
        return list;
    }

    /// <summary>
    /// The next hint, as the piece it is for and the piece whose listed place it shows; null when there is
    /// none. First a piece lying at a wrong place, then a piece in the tray; decoys, pieces already hinted and
    /// pieces on the move are passed over. A place counts as right when a piece of the same shape has its
    /// anchor on that place's anchor.
    /// </summary>
    public (int piece, int place)? NextHint(Func<int, bool> isHinted)
    {
        for (var p = 0; p < places.Length; p++)
        {
            if (isHinted(p) || level.pieces[p].isExtra || places[p] != Place.OnBoard || held[p].Count == 0) continue;
            var anchor = held[p][0];
            var right = false;
            foreach (var other in sameShape[p])
                if (level.pieces[other].center == anchor) { right = true; break; }
            if (right) continue;
            var place = HintPlaceFor(p);
            if (place >= 0) return (p, place);
        }
        for (var p = 0; p < places.Length; p++)
        {
            if (isHinted(p) || level.pieces[p].isExtra || places[p] != Place.Tray) continue;
            var place = HintPlaceFor(p);
            if (place >= 0) return (p, place);
        }
        return null;
    }

    /// <summary>
    /// The piece whose listed place a hint for <paramref name="piece"/> shows: its own when no piece of its
    /// shape lies there, else the first free one of an identical piece that is not a decoy; −1 when every
    /// such place is filled.
    /// </summary>
    public int HintPlaceFor(int piece)
    {
        var same = sameShape[piece];
        foreach (var place in same)
        {
            if (level.pieces[place].isExtra) continue;
            var filled = false;
            foreach (var other in same)
                if (places[other] == Place.OnBoard && held[other].Count > 0 && held[other][0] == level.pieces[place].center) { filled = true; break; }
            if (!filled) return place;
        }
        return -1;
    }

    private void Hold(int piece, List<Vector2> cellsThere)
    {
        held[piece].AddRange(cellsThere);
        foreach (var cell in cellsThere) holders[index[cell]]++;
    }

    private void Free(int piece)
    {
        var lay = places[piece] == Place.OnBoard;
        foreach (var cell in held[piece])
        {
            var i = index[cell];
            holders[i]--;
            if (lay) lying[i]--;
        }
        held[piece].Clear();
    }
}
