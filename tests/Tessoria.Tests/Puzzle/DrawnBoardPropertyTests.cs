using System.Numerics;
using CsCheck;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// Random play on the headless host, with the pointer, the keys, the hint button and replay mixed in any
/// order, checked after every frame: what the game shows of each piece and cell (its container, its
/// shadows, where its tiles stand, the highlight, the covers, the hints) is what the board's rules say.
/// </summary>
public sealed class DrawnBoardPropertyTests
{
    /// <summary>How many random plays each run tries.</summary>
    public const int RUNS = 200;

    private const float NEAR = 1e-3f;

    public enum Act { Press, Drag, Release, Wait, Key, Hint, Replay }

    private static readonly Key[] Keys = [Key.D1, Key.D2, Key.D3, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape, Key.H];

    /// <summary>The placements a play may start from: none, a solved board, and the decoy lying where a piece belongs.</summary>
    private static readonly string?[] Saves = [null, PuzzleTestBed.EXAMPLE_SOLVED, "{\"piecesPrefs\":[{\"id\":2,\"boardPosition\":\"1,0\"}]}"];

    public readonly record struct Step(Act act, int piece, int cell, int frames, int key)
    {
        public override string ToString() => act switch
        {
            Act.Press => "press " + piece,
            Act.Drag => "drag to cell " + cell,
            Act.Release => "release",
            Act.Key => "key " + Keys[key],
            Act.Hint => "hint button",
            Act.Replay => "replay",
            _ => "wait " + frames,
        };
    }

    private static readonly Gen<Step> AnyStep =
        Gen.Select(Gen.Enum<Act>(), Gen.Int[0, 2], Gen.Int[0, 5], Gen.Int[0, 40], Gen.Int[0, Keys.Length - 1], (a, p, c, f, k) => new Step(a, p, c, f, k));

    private static readonly Gen<(int save, Step[] steps)> AnyPlay = Gen.Select(Gen.Int[0, Saves.Length - 1], AnyStep.Array[1, 40]);

    [Fact]
    public void Every_frame_shows_each_piece_cell_highlight_and_hint_as_the_board_has_it()
    {
        AnyPlay.Sample(p => Play(p.save, p.steps), iter: RUNS, threads: 1);
    }

    private sealed class Run(PuzzleTestBed bed)
    {
        public readonly PuzzleTestBed bed = bed;
        public bool down;

        /// <summary>
        /// Pointer moves, presses or releases were queued since the last frame: the next frame plays them before its
        /// updates, so a piece may be taken and let go within it, and the board's offer before the frame is not
        /// the one the hint button met.
        /// </summary>
        public bool pointerQueued;

        private bool wasComplete;

        /// <summary>The board as the level opens: a solved one comes back covered, and play is on.</summary>
        public void Begin()
        {
            wasComplete = board.IsComplete;
            Check();
        }

        public TileRegion region => bed.region;
        public Board board => region.board!;

        /// <summary>One frame, then the check; a hint that appears in it must be the one the board offered before it.</summary>
        public void Frame()
        {
            var hintsBefore = region.hintPieces.Count;
            var offered = board.NextHint(id => region.hintPieces.Exists(h => h.id == id));
            var queued = pointerQueued;
            pointerQueued = false;
            bed.host.Step();
            if (region.hintPieces.Count > hintsBefore)
            {
                Assert.Equal(hintsBefore + 1, region.hintPieces.Count);
                var hint = region.hintPieces[^1];
                if (!queued)
                {
                    Assert.True(offered != null, "a hint was shown that the board did not offer");
                    Assert.Equal(offered.Value.piece, hint.id);
                    Assert.Equal(region.pieces[offered.Value.place].defaultPositions, hint.defaultPositions);
                }
            }
            Check();
        }

        public void Check()
        {
            var utils = MonoUtils.instance!;
            var cellsHeld = new Dictionary<Vector2, int>();
            Piece? held = null;
            foreach (var piece in region.pieces)
            {
                var place = board.PlaceOf(piece.id);
                var name = "piece " + piece.id + " (" + place + ")";
                Assert.Equal(StatusOf(place), piece.status);
                Assert.True(piece.shadows!.activeSelf == (place == Board.Place.Tray), name + " shows its shadows " + piece.shadows.activeSelf);
                var container = place switch
                {
                    Board.Place.Tray => utils.piecesBottomTransform,
                    Board.Place.OnBoard => utils.piecesTransform,
                    _ => utils.dragRegion,
                };
                Assert.True(piece.transform.parent == container, name + " is drawn in " + piece.transform.parent?.name);
                var cells = board.CellsOf(piece.id);
                Assert.True(cells.Count == (place is Board.Place.Landing or Board.Place.OnBoard ? piece.tiles.Count : 0), name + " holds " + cells.Count + " cells");
                foreach (var cell in cells) cellsHeld[cell] = cellsHeld.GetValueOrDefault(cell) + 1;
                if (place == Board.Place.OnBoard)
                {
                    Assert.Equal(cells, piece.boardPositions);
                    // A piece dropped from the keys within the lift's growth lands still growing: its anchor tile
                    // stands on its cell at once, the others once it is at full size.
                    var grown = piece.transform.localScale == 1f;
                    for (var i = 0; i < piece.tiles.Count; i++)
                    {
                        Assert.Equal(cells[i], piece.tiles[i].boardPosition);
                        if (i > 0 && !grown) continue;
                        var under = region.slots[cells[i]].transform.position;
                        Assert.True(Vector3.Distance(piece.tiles[i].transform.position, under) < NEAR, name + " tile " + i + " does not stand on its cell " + cells[i]);
                    }
                }
                else Assert.Empty(piece.boardPositions);
                if (place == Board.Place.Tray)
                    Assert.True(Vector3.Distance(piece.transform.position, piece.bottomBackground!.transform.position) < NEAR, name + " is not at its tray place");
                if (place == Board.Place.Moving)
                {
                    // Held means in the player's hand: the pointer is down, or the keys took it.
                    held = piece;
                    Assert.True(down || GameObject.FindObjectOfType<KeyboardPlay>()?.held == piece, name + " is neither under the pointer nor taken from the keys");
                }
            }
            foreach (var (cell, slot) in region.slots)
            {
                Assert.True(cellsHeld.GetValueOrDefault(cell) <= 1, "cell " + cell + " is held by two pieces");
                Assert.True(slot.hasCover == cellsHeld.ContainsKey(cell), "cell " + cell + " shows " + (slot.hasCover ? "covered" : "free") + " against the board");
                Assert.Equal(board.IsCovered(cell), slot.hasCover);
            }
            // The highlight: only while a piece is held, one marker a tile of it, each on a free board cell. The
            // completion's sparkles share the layer.
            var markers = utils.highlightsTransform.children.Where(m => m.gameObject.activeSelf && m.name == "Highlight").ToList();
            if (markers.Count > 0)
            {
                Assert.True(held != null, "a highlight shows while no piece is held");
                Assert.Equal(held!.tiles.Count, markers.Count);
                foreach (var marker in markers)
                {
                    var cell = region.slots.FirstOrDefault(s => Vector3.Distance(s.Value.transform.position, marker.position) < NEAR);
                    Assert.True(cell.Value != null && !board.IsCovered(cell.Key), "a highlight marker is not on a free board cell");
                }
            }
            // One hint a piece, each for a piece of the level that is not a decoy.
            Assert.Equal(region.hintPieces.Count, region.hintPieces.Select(h => h.id).Distinct().Count());
            Assert.All(region.hintPieces, h => Assert.False(region.pieces[h.id].isExtra));
            // The landing that covers the board ends the play.
            var complete = board.IsComplete;
            if (complete && !wasComplete) Assert.False(GameState.canPlay, "the board is covered but play goes on");
            wasComplete = complete;
        }

        /// <summary>
        /// Whether the key plays on this board rather than leaving it: Escape with nothing taken from the keys
        /// leaves the level, and Enter or Space on a dialog or the finished bar may press Next.
        /// </summary>
        public bool KeepsToTheLevel(Key key)
        {
            var takenFromKeys = GameObject.FindObjectOfType<KeyboardPlay>()?.held != null;
            var panel = DialogController.instance!.IsDialogShowing() || GameObject.Find("FinishedBar") != null;
            return key switch
            {
                Key.Escape => takenFromKeys && !panel,
                Key.Enter or Key.Space => !panel,
                _ => true,
            };
        }

        public void Press(Key key)
        {
            bed.host.Input.KeyDown(key);
            Frame();
            bed.host.Input.KeyUp(key);
            Frame();
        }

        public void Click(Transform target)
        {
            if (down) bed.host.Input.Release();
            down = false;
            bed.host.Input.MoveTo(bed.host.ScreenPointOf(target));
            Frame();
            bed.host.Input.Press();
            Frame();
            bed.host.Input.Release();
            Frame();
        }
    }

    private static Piece.Status StatusOf(Board.Place place) => place switch
    {
        Board.Place.Tray => Piece.Status.OnBottom,
        Board.Place.Moving => Piece.Status.Dragging,
        Board.Place.OnBoard => Piece.Status.OnBoard,
        _ => Piece.Status.OnTween,
    };

    private static void Play(int save, Step[] steps)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        if (Saves[save] is { } saved) Utils.SetLevelData(PuzzleTestBed.WORLD, 1, saved);
        bed.Open(1);
        var run = new Run(bed);
        run.Begin();
        var input = bed.host.Input;
        Piece? pressed = null;
        foreach (var step in steps)
        {
            switch (step.act)
            {
                case Act.Press:
                    // A mouse button is pressed again only after it went up, if need be within the same frame.
                    if (run.down) input.Release();
                    pressed = run.region.pieces[step.piece];
                    input.MoveTo(bed.ScreenOf(pressed.tileCenter.transform.position));
                    input.Press();
                    run.down = true;
                    run.pointerQueued = true;
                    break;
                case Act.Drag:
                    run.pointerQueued = true;
                    input.MoveTo(bed.ScreenOf(run.region.slots.GetAt(step.cell).Value.transform.position - (pressed?.upDelta ?? Vector3.Zero)));
                    break;
                case Act.Release:
                    if (run.down) input.Release();
                    run.down = false;
                    run.pointerQueued = true;
                    break;
                case Act.Key:
                    if (!run.KeepsToTheLevel(Keys[step.key])) break;
                    run.Press(Keys[step.key]);
                    break;
                case Act.Hint:
                    run.Click(GameObject.Find("HintButton")!.transform);
                    break;
                case Act.Replay:
                    Replay(run);
                    break;
                default:
                    for (var i = 0; i < step.frames; i++) run.Frame();
                    break;
            }
        }
        if (run.down) input.Release();
        run.Frame();
        // A piece still taken from the keys goes back where it came from.
        if (GameObject.FindObjectOfType<KeyboardPlay>()?.held != null) run.Press(Key.Escape);
        for (var t = 0f; t < 10f && run.region.pieces.Exists(p => p.status is Piece.Status.OnTween or Piece.Status.Dragging); t += 1f / 60f) run.Frame();
        Assert.True(run.region.pieces.TrueForAll(p => p.status is Piece.Status.OnBoard or Piece.Status.OnBottom), "a piece kept moving: " + string.Join(", ", run.region.pieces.Select(p => p.id + " " + run.board.PlaceOf(p.id))));
    }

    /// <summary>
    /// Replay from the completion dialog or the finished bar when one is up; otherwise what the pause dialog's
    /// Replay does (the walk to that button is the screen tests' part).
    /// </summary>
    private static void Replay(Run run)
    {
        var complete = GameObject.Find("CompleteDialog");
        var bar = GameObject.Find("FinishedBar");
        if (complete != null) run.Click(complete.transform.Find("Card/Replay")!);
        else if (bar != null) run.Click(bar.transform.Find("Replay")!);
        else
        {
            MainController.instance!.Replay();
            run.Check();
        }
    }
}
