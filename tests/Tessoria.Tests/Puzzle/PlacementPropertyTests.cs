/*
 * Generates random lists of input steps and plays each on a fresh bed holding the example level.
 * Play turns the steps into pointer input, checks for doubly covered cells after each frame of a
 * wait, then lets go and waits for the pieces to settle. The final checks compare three views of
 * the board: the pieces' own positions, the slots' cover flags and the game's completion state.
 */
using System.Numerics;
using CsCheck;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// Random play on the headless host: presses, drags and releases in any order, with any number of frames
/// between them, including none, so that a piece can be pressed, moved and let go within one frame.
/// </summary>
public sealed class PlacementPropertyTests
{
    /// <summary>How many random plays each run tries.</summary>
    public const int RUNS = 300;

    public enum Act { Press, Drag, Release, Wait }

    /// <summary>
    /// Each step carries all the values, but an act reads only its own: a press uses piece, a drag
    /// uses cell and a wait uses frames. ToString prints just the one that counts, which keeps a
    /// failing play readable.
    /// </summary>
    public readonly record struct Step(Act act, int piece, int cell, int frames)
    {
        public override string ToString() => act switch
        {
            Act.Press => "press " + piece,
            Act.Drag => "drag to cell " + cell,
            Act.Release => "release",
            _ => "wait " + frames,
        };
    }

    /// <summary>
    /// The bounds are inclusive: pieces 0 to 2, cells 0 to 5 and waits of 0 to 40 frames. Input
    /// steps run no frame themselves, so a wait of 0 leaves the steps around it in the same frame.
    /// </summary>
    private static readonly Gen<Step> AnyStep = Gen.Select(Gen.Enum<Act>(), Gen.Int[0, 2], Gen.Int[0, 5], Gen.Int[0, 40], (a, p, c, f) => new Step(a, p, c, f));

    private static readonly Gen<Step[]> AnyPlay = AnyStep.Array[1, 40];

    [Fact]
    public void No_cell_is_covered_twice_a_covered_board_completes_and_every_piece_comes_to_rest()
    {
        // Plays run on one thread because the game keeps its state in statics such as GameState,
        // which parallel plays would share.
        AnyPlay.Sample(Play, iter: RUNS, threads: 1);
    }

    private static void Play(Step[] steps)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var region = bed.region;
        var input = bed.host.Input;
        // Stays set after a release, so a later drag with the button up still aims with the last
        // pressed piece's offset.
        Piece? held = null;
        var down = false;
        foreach (var step in steps)
        {
            switch (step.act)
            {
                case Act.Press:
                    {
                        // A mouse button is pressed again only after it went up, if need be within the same frame.
                        if (down) input.Release();
                        held = region.pieces[step.piece];
                        // Aims at where the anchor tile is now, which may be on the board or
                        // partway through a glide.
                        input.MoveTo(bed.ScreenOf(held.tileCenter.transform.position));
                        input.Press();
                        down = true;
                        break;
                    }
                case Act.Drag:
                    {
                        var cell = region.slots.GetAt(step.cell).Value.transform.position;
                        // Subtracting upDelta makes up for the lift of a held piece, so that its
                        // anchor tile, not the pointer, comes over the cell. Before the first
                        // press there is no offset.
                        input.MoveTo(bed.ScreenOf(cell - (held?.upDelta ?? Vector3.Zero)));
                        break;
                    }
                case Act.Release:
                    {
                        if (down) input.Release();
                        down = false;
                        break;
                    }
                default:
                    {
                        for (var i = 0; i < step.frames; i++)
                        {
                            bed.host.Step();
                            AssertNoCellCoveredTwice(region);
                        }
                        break;
                    }
            }
        }
        // A button left down would keep a piece in Dragging, and the wait below would run out.
        if (down) input.Release();
        bed.host.Step();
        Assert.True(bed.host.RunUntil(() => region.pieces.TrueForAll(p => p.status != Piece.Status.OnTween && p.status != Piece.Status.Dragging), 10f), "a piece kept moving");
        bed.host.Run(0.2f);

        AssertNoCellCoveredTwice(region);
        var covered = new HashSet<Vector2>(region.pieces.Where(p => p.status == Piece.Status.OnBoard).SelectMany(p => p.boardPositions));
        // The comparison works both ways: a covered cell must be flagged, and a flagged cell must
        // have a piece on it.
        foreach (var (cell, slot) in region.slots)
            Assert.True(covered.Contains(cell) == slot.hasCover, "cell " + cell + " is marked " + (slot.hasCover ? "covered" : "free") + " but is not");
        foreach (var piece in region.pieces)
        {
            // A resting piece sits exactly on the slot of its first board position, or on its own
            // tray background.
            if (piece.status == Piece.Status.OnBoard)
                Assert.Equal(region.slots[piece.boardPositions[0]].transform.position, piece.transform.position);
            else
                Assert.True(piece.status == Piece.Status.OnBottom && piece.transform.position == piece.bottomBackground!.transform.position, "piece " + piece.id + " is neither on the board nor in the tray");
        }
        if (covered.Count == region.slots.Count) Assert.False(GameState.canPlay, "the board is covered but did not complete");
    }

    private static void AssertNoCellCoveredTwice(TileRegion region)
    {
        var seen = new HashSet<Vector2>();
        foreach (var piece in region.pieces)
        {
            // Pieces being dragged or gliding hold no cells for this check.
            if (piece.status != Piece.Status.OnBoard) continue;
            foreach (var cell in piece.boardPositions) Assert.True(seen.Add(cell), "cell " + cell + " is covered by two pieces");
        }
    }
}
