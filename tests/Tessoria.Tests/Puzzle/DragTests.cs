/*
 * Plays levels through the pointer and checks where pieces land, which cells they cover and what
 * completion triggers. A test opens a level in a PuzzleTestBed, lifts a piece with PickUp, brings
 * it over the board and lets go with Release, or does all of this through bed.DragOnto. To bring
 * it there, a test either moves the pointer or sets the piece's transform when an exact distance
 * matters. Frames advance only when the test steps the host, so states in the middle of a glide or
 * a lift can be observed. GameState, MonoUtils.instance and the stored level data are static and
 * are shared by the test and the game code.
 */
using System.Numerics;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Audio;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Puzzle;

public sealed class DragTests
{
    private static Vector2 C(float col, float row) => new(col, row);

    /// <summary>Presses on the piece's anchor tile and holds until the pick-up has finished.</summary>
    private static Vector2 PickUp(PuzzleTestBed bed, Piece piece)
    {
        // The pointer is moved in a frame of its own before the press, and the 0.1 s afterwards
        // outlasts the 0.06 s lift. The screen point is returned because callers start their drag
        // from it. While input is locked the same steps run but the piece stays where it is, which
        // the completion test relies on.
        var at = bed.ScreenOf(piece.tileCenter.transform.position);
        bed.host.Input.MoveTo(at);
        bed.host.Step();
        bed.host.Input.Press();
        bed.host.Step();
        bed.host.Run(0.1f);
        return at;
    }

    private static void Release(PuzzleTestBed bed)
    {
        bed.host.Input.Release();
        bed.host.Step();
        // Waits for the glide to end, so callers see the final status. Tests that need the state
        // during the glide release through the host's input and step by themselves.
        bed.Settle();
    }

    /// <summary>Puts the held piece's anchor tile at a world point, nudged by single steps of float until the measured distance to the cell is exact.</summary>
    private static float PlaceAnchor(Piece piece, Vector3 cell, Vector3 direction, float distance)
    {
        var along = distance;
        var measured = 0f;
        // Rounding in the transform chain can make the measured distance differ from the requested
        // one by a few float steps. The loop moves the piece by the smallest representable amount
        // towards the wanted value. It is bounded because an exact hit may not exist; the measured
        // distance is returned so that the caller can check it.
        for (var i = 0; i < 400; i++)
        {
            piece.transform.position = cell + direction * along;
            measured = Vector3.Distance(cell, piece.tileCenter.transform.position);
            if (measured == distance) break;
            along = measured < distance ? MathF.BitIncrement(along) : MathF.BitDecrement(along);
        }
        return measured;
    }

    [Fact]
    public void A_player_solves_the_worked_example_by_dragging()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var utils = MonoUtils.instance!;
        Assert.Equal(1, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));

        // Hovering over the place shows one highlight marker on each target cell.
        var piece0 = bed.Piece(0);
        var from = PickUp(bed, piece0);
        // The lifted piece rides upDelta above the finger, so the finger has to aim that much
        // below the cell. upDelta is read after PickUp because it is determined by the press.
        var target = bed.ScreenOf(bed.Cell(0, 0).transform.position - piece0.upDelta);
        // Five moves with a frame after each turn the path into a real drag instead of a single
        // jump.
        for (var i = 1; i <= 5; i++)
        {
            bed.host.Input.MoveTo(Vector2.Lerp(from, target, i / 5f));
            bed.host.Step();
        }
        // The holder can also contain inactive markers, so the active ones are counted rather than
        // the children.
        var markers = Enumerable.Range(0, utils.highlightsTransform.childCount).Select(i => utils.highlightsTransform.GetChild(i))
            .Where(t => t.gameObject.activeSelf).Select(t => t.position).ToList();
        Assert.Equal(3, markers.Count);
        foreach (var cell in new[] { C(0, 0), C(0, 1), C(1, 0) })
            Assert.Contains(markers, m => Vector3.Distance(m, bed.Cell((int)cell.X, (int)cell.Y).transform.position) < 1e-4f);
        Release(bed);
        Assert.DoesNotContain(Enumerable.Range(0, utils.highlightsTransform.childCount), i => utils.highlightsTransform.GetChild(i).gameObject.activeSelf);

        Assert.Equal(Piece.Status.OnBoard, piece0.status);
        Assert.Same(utils.piecesTransform, piece0.transform.parent);
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0) }, piece0.boardPositions);
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0) }, piece0.tiles.Select(t => t.boardPosition));
        // Slots are listed as (0,0), (0,1), (1,0), (1,1), (2,0), (2,1), so the first three are the
        // cells of piece 0 and the rest wait for piece 1.
        Assert.Equal(new[] { true, true, true, false, false, false }, bed.region.slots.Values.Select(s => s.hasCover));
        Assert.True(GameState.canPlay);
        Assert.Equal("", Utils.GetLevelData(PuzzleTestBed.WORLD, 1));

        bed.DragOnto(bed.Piece(1), C(1, 1));
        Assert.All(bed.region.slots.Values, s => Assert.True(s.hasCover));
        Assert.False(GameState.canPlay);
        // The placement is written when the last cell is covered, and the same moment locks input
        // and raises the unlock mark from 1 to 2.
        Assert.Equal(PuzzleTestBed.EXAMPLE_SOLVED, Utils.GetLevelData(PuzzleTestBed.WORLD, 1));
        Assert.Equal(2, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));

        // Input stays locked after completion: the decoy does not even lift.
        PickUp(bed, bed.Piece(2));
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(2).status);
        Release(bed);

        // Replay sends the placed pieces home and unlocks input; the stored placement stays.
        MainController.instance!.Replay();
        bed.Settle();
        Assert.True(GameState.canPlay);
        foreach (var piece in bed.region.pieces)
        {
            Assert.Equal(Piece.Status.OnBottom, piece.status);
            Assert.Equal(Const.SCALED_TILE, piece.transform.localScale, 4);
            Assert.Equal(piece.bottomBackground!.transform.position, piece.transform.position);
            Assert.All(piece.tiles, t => Assert.Equal(1f, t.image.fadeAlpha));
        }
        Assert.All(bed.region.slots.Values, s => Assert.False(s.hasCover));
        Assert.Equal(PuzzleTestBed.EXAMPLE_SOLVED, Utils.GetLevelData(PuzzleTestBed.WORLD, 1));
        // Finishing it again does not move the unlock mark any further.
        bed.DragOnto(bed.Piece(0), C(0, 0));
        bed.DragOnto(bed.Piece(1), C(1, 1));
        Assert.False(GameState.canPlay);
        // The mark already stood at 2 from the first completion, so a second one must not push it
        // to 3.
        Assert.Equal(2, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(320, 480)]
    [InlineData(900, 700)]
    [InlineData(1280, 400)]
    public void The_worked_example_can_be_solved_on_screens_of_other_shapes(int width, int height)
    {
        using var bed = new PuzzleTestBed(width, height);
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        // Every piece can be reached on the screen.
        foreach (var piece in bed.region.pieces)
        {
            var p = bed.ScreenOf(piece.tileCenter.transform.position);
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, 0, height);
        }
        bed.DragOnto(bed.Piece(0), C(0, 0));
        bed.DragOnto(bed.Piece(1), C(1, 1));
        Assert.False(GameState.canPlay);
        Assert.Equal(PuzzleTestBed.EXAMPLE_SOLVED, Utils.GetLevelData(PuzzleTestBed.WORLD, 1));
    }

    [Fact]
    public void Picking_up_landing_returning_completing_and_replaying_each_play_their_effect()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        Assert.Empty(bed.Effects());

        // Anchored at (2,1) the decoy would also need (2,2), which is not a cell of the board.
        bed.DragOnto(bed.Piece(2), C(2, 1));             // the decoy does not fit there: back to the tray
        Assert.Equal(new[] { Synth.Select.name, Synth.OnBottom.name }, bed.Effects());
        bed.DragOnto(bed.Piece(0), C(0, 0));
        bed.DragOnto(bed.Piece(1), C(1, 1));             // the last landing completes the level
        Assert.Equal(new[] { Synth.Select.name, Synth.OnBottom.name, Synth.Select.name, Synth.OnBoard.name, Synth.Select.name, Synth.OnBoard.name, Synth.Complete.name },
            bed.Effects());
        MainController.instance!.Replay();
        bed.Settle();
        // Pieces sent home by the replay glide back silently.
        Assert.Equal(Synth.Replay.name, bed.Effects()[^1]);
        // Seven effects up to the completion plus the replay's own. A landing sound from either of
        // the two pieces going home would raise the count.
        Assert.Equal(8, bed.Effects().Count);
    }

    [Fact]
    public void The_fit_highlight_is_drawn_over_the_piece_that_fits_on_each_target_cell()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        var from = PickUp(bed, piece);
        var target = bed.ScreenOf(bed.Cell(0, 0).transform.position - piece.upDelta);
        for (var i = 1; i <= 5; i++)
        {
            bed.host.Input.MoveTo(Vector2.Lerp(from, target, i / 5f));
            bed.host.Step();
        }
        // One match for each tile means that the whole shape fits, which is the condition for
        // showing the highlight.
        Assert.Equal(piece.tiles.Count, piece.matches.Count);

        var frame = bed.host.LastFrame.ToList();
        var holder = MonoUtils.instance!.highlightsTransform;
        var markers = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).gameObject).Where(m => m.activeSelf).ToList();
        Assert.Equal(3, markers.Count);
        // The frame lists its draws in order, so a later index lies on top. The last draw among
        // all of the piece's tiles is the one the markers must come after; -1 would mean that no
        // tile was drawn.
        var lastPieceDraw = piece.tiles.Max(t => frame.FindLastIndex(c => c.Owner == t.gameObject));
        Assert.True(lastPieceDraw >= 0, "the held piece was not drawn");
        var pieceRects = piece.tiles.Select(t => frame.Last(c => c.Owner == t.gameObject).Dest).ToList();
        foreach (var marker in markers)
        {
            var index = frame.FindIndex(c => c.Owner == marker);
            // A marker missing from the frame has index -1 and fails here too, because
            // lastPieceDraw is at least 0.
            Assert.True(index > lastPieceDraw, "a highlight marker is drawn beneath the piece it marks");
            // Each ring lies on one of the piece's tiles: the piece sits on its target cells.
            var rect = frame[index].Dest;
            Assert.Contains(pieceRects, r => Vector2.Distance(r.Center, rect.Center) < 0.5f);
        }
        Release(bed);
    }

    [Fact]
    public void A_lifted_piece_grows_to_full_size_and_rides_above_the_finger()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        var finger = PickUp(bed, piece);

        Assert.Equal(Piece.Status.Dragging, piece.status);
        Assert.Same(MonoUtils.instance!.dragRegion, piece.transform.parent);
        Assert.Equal(1f, piece.transform.localScale);
        Assert.False(piece.shadows!.activeSelf);
        // Piece 0's anchor is its lowest tile in the tray, so it ends up exactly the lift above the finger.
        var fingerWorld = bed.camera.ScreenToWorldPoint(finger);
        Assert.Equal(fingerWorld.X, piece.tileCenter.transform.position.X, 3);
        Assert.Equal(fingerWorld.Y + Piece.LIFT, piece.tileCenter.transform.position.Y, 3);

        // It follows the finger, keeping the lift.
        bed.host.Input.MoveTo(finger + new Vector2(-50, 30));
        bed.host.Step();
        // On this screen 100 pixels are one world unit and screen Y runs downwards, so a move by
        // (-50, 30) pixels becomes -0.5 across and -0.3 up.
        Assert.Equal(fingerWorld.X - 0.5f, piece.tileCenter.transform.position.X, 3);
        Assert.Equal(fingerWorld.Y + Piece.LIFT - 0.3f, piece.tileCenter.transform.position.Y, 3);
        Release(bed);
        Assert.Equal(Piece.Status.OnBottom, piece.status);
    }

    /// <summary>
    /// The middle row sits exactly on the limit and must not fit, so the comparison with the match
    /// distance has to be strict.
    /// </summary>
    [Theory]
    [InlineData(0.39f, true)]
    [InlineData(0.40f, false)]
    [InlineData(0.41f, false)]
    public void A_drop_fits_only_within_four_tenths_of_a_world_unit(float distance, bool fits)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        PickUp(bed, piece);
        var cell = bed.Cell(0, 0).transform.position;
        // Confirms that the exact distance was reached; otherwise the 0.40 row would test rounding
        // instead of the limit. The direction points right and down, away from the neighbouring
        // cells, so none of them can offer a nearer match.
        Assert.Equal(distance, PlaceAnchor(piece, cell, Vector3.Normalize(new Vector3(1, -1, 0)), distance));

        Assert.Equal(fits, bed.region.CheckMatch(piece));
        Release(bed);
        Assert.Equal(fits ? Piece.Status.OnBoard : Piece.Status.OnBottom, piece.status);
        Assert.Equal(fits, bed.Cell(0, 0).hasCover);
        var home = fits ? cell : piece.bottomBackground!.transform.position;
        Assert.Equal(home.X, piece.transform.position.X, 4);
        Assert.Equal(home.Y, piece.transform.position.Y, 4);
        Assert.Equal(fits ? 1f : Const.SCALED_TILE, piece.transform.localScale, 4);
    }

    [Fact]
    public void Over_an_occupied_cell_the_nearest_free_cell_is_taken()
    {
        using var bed = new PuzzleTestBed();
        // Three cells in one column and two pieces of a single tile: piece 0 with its tray place
        // at (0,0) and piece 1 with its at (2,0).
        bed.AddLevel(1, "0,0|0,1|0,2", "0,1-0,0|0,0-2,0|");
        bed.Open(1);
        bed.DragOnto(bed.Piece(0), C(0, 1));
        Assert.True(bed.Cell(0, 1).hasCover);

        var piece = bed.Piece(1);
        PickUp(bed, piece);
        var occupied = bed.Cell(0, 1).transform.position;
        var towardFree = Vector3.Normalize(bed.Cell(0, 0).transform.position - occupied);
        piece.transform.position = occupied + towardFree * 0.33f;
        // Makes sure that the occupied cell really is the nearer one. Without this the match below
        // could succeed by plain nearness and would say nothing about occupied cells being passed
        // over.
        Assert.True(Vector3.Distance(occupied, piece.tileCenter.transform.position) < Vector3.Distance(bed.Cell(0, 0).transform.position, piece.tileCenter.transform.position));

        Assert.True(bed.region.CheckMatch(piece));
        Assert.Same(bed.Cell(0, 0), Assert.Single(piece.matches));
        Release(bed);
        Assert.Equal(new[] { C(0, 0) }, piece.boardPositions);
        Assert.Equal(new[] { true, true, false }, bed.region.slots.Values.Select(s => s.hasCover));
    }

    [Theory]
    [InlineData(false, 2, 1)] // the second tile would stand on (3,-1), off the board
    [InlineData(true, 1, 1)]  // the decoy lies on (2,0) and (2,1)
    public void A_shape_that_does_not_fit_whole_returns_even_with_part_of_it_matched(bool decoyOnBoard, int col, int row)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        if (decoyOnBoard) bed.DragOnto(bed.Piece(2), C(2, 0));
        var coveredBefore = bed.region.slots.Values.Select(s => s.hasCover).ToList();

        var piece = bed.Piece(1);
        PickUp(bed, piece);
        piece.transform.position = bed.Cell(col, row).transform.position;
        Assert.False(bed.region.CheckMatch(piece));
        // The anchor's cell stays in matches although the shape as a whole does not fit. A
        // non-empty list is therefore no sign of a fit; the result of CheckMatch is.
        Assert.Same(bed.Cell(col, row), Assert.Single(piece.matches));
        Release(bed);

        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.Equal(coveredBefore, bed.region.slots.Values.Select(s => s.hasCover));
    }

    /// <summary>
    /// Both rows describe the same board and differ in the listing order alone, so the expected
    /// cell has to follow that order and not the coordinates. This requires that a later cell at
    /// the same distance does not replace an earlier one.
    /// </summary>
    [Theory]
    [InlineData("0,0|0,1", 0, 0)]
    [InlineData("0,1|0,0", 0, 1)]
    public void Of_two_equally_near_free_cells_the_one_listed_first_is_taken(string positions, int col, int row)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, positions, "0,0-0,0|");
        bed.Open(1);
        var piece = bed.Piece(0);
        PickUp(bed, piece);
        var a = bed.Cell(0, 0).transform.position;
        var b = bed.Cell(0, 1).transform.position;
        var y = (a.Y + b.Y) / 2;
        // Different starting values let the loop run at least once. From the midpoint y moves by
        // single float steps, up towards (0,1) when (0,0) is nearer and down otherwise, until both
        // distances are the same float.
        float da = 0, db = 1;
        for (var i = 0; i < 400 && da != db; i++)
        {
            piece.transform.position = new Vector3(a.X, y, 0);
            var anchor = piece.tileCenter.transform.position;
            da = Vector3.Distance(a, anchor);
            db = Vector3.Distance(b, anchor);
            y = da < db ? MathF.BitIncrement(y) : MathF.BitDecrement(y);
        }
        Assert.Equal(da, db);
        // The shared distance must lie inside the match range, or neither cell would be a
        // candidate and the tie would not be tested.
        Assert.True(da < TileRegion.MATCH_DISTANCE);

        Assert.True(bed.region.CheckMatch(piece));
        Assert.Same(bed.Cell(col, row), Assert.Single(piece.matches));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_without_a_drag_sends_the_piece_to_the_tray(bool fromBoard)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        // Must come before Open, which is when a stored placement puts the pieces on the board.
        if (fromBoard) Utils.SetLevelData(PuzzleTestBed.WORLD, 1, PuzzleTestBed.EXAMPLE_SOLVED);
        bed.Open(1);
        var piece = bed.Piece(0);
        Assert.Equal(fromBoard ? Piece.Status.OnBoard : Piece.Status.OnBottom, piece.status);

        bed.host.Click(bed.ScreenOf(piece.tileCenter.transform.position));
        bed.Settle();
        // The shrink may outlast the glide by a few frames.
        bed.host.Run(0.3f);

        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.Same(MonoUtils.instance!.piecesBottomTransform, piece.transform.parent);
        Assert.Equal(piece.bottomBackground!.transform.position, piece.transform.position);
        Assert.Equal(Const.SCALED_TILE, piece.transform.localScale, 4);
        Assert.True(piece.shadows!.activeSelf);
        Assert.All(new[] { C(0, 0), C(0, 1), C(1, 0) }, c => Assert.False(bed.region.slots[c].hasCover));
        // Piece 1 was restored onto (1,1) in the fromBoard case and must keep its cover there;
        // freeing the cells of piece 0 may not touch those of another piece.
        Assert.Equal(fromBoard, bed.region.slots[C(1, 1)].hasCover);
    }

    [Fact]
    public void A_piece_dropped_before_its_lift_has_finished_still_lands_at_full_size()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        var from = bed.ScreenOf(piece.tileCenter.transform.position);
        bed.host.Input.MoveTo(from);
        bed.host.Step();
        bed.host.Input.Press();
        bed.host.Step();
        // One drag frame straight onto the place, and the release on the next: well within the 0.06 s lift.
        bed.host.Input.MoveTo(bed.ScreenOf(bed.Cell(0, 0).transform.position - piece.upDelta));
        bed.host.Step();
        // Proves that the release comes during the lift: the scale has not reached 1, yet three
        // matches are already known.
        Assert.True(piece.transform.localScale < 1f);
        Assert.Equal(3, piece.matches.Count);
        bed.host.Input.Release();
        bed.host.Step();
        bed.Settle();
        // Runs on after landing, so that a scale animation left over from the lift or the release
        // would show up in the checks below.
        bed.host.Run(0.2f);

        Assert.Equal(Piece.Status.OnBoard, piece.status);
        Assert.Equal(1f, piece.transform.localScale);
        Assert.Equal(bed.Cell(0, 0).transform.position, piece.transform.position);
    }

    /// <summary>
    /// The four rows put the press, the move and the release into one frame, or place a frame
    /// between press and move, between move and release, or in both gaps.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void A_quick_release_glides_to_the_board_as_briefly_as_a_normal_drop(int framesBeforeDrag, int framesBeforeRelease)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        var touch = bed.ScreenOf(piece.tileCenter.transform.position);
        bed.host.Input.MoveTo(touch);
        bed.host.Step();
        // Where the finger must go for the lifted piece's anchor to stand on the cell (the lift of a press there).
        var upDelta = new Vector3(0, bed.camera.ScreenToWorldPoint(touch).Y + Piece.LIFT - piece.tiles.Min(t => t.transform.position.Y), 0);
        var cell = bed.Cell(0, 0).transform.position;
        // The two outcomes are told apart by time alone, so the tray has to be far enough away
        // that a glide starting there could not finish within the 0.1 s allowed below.
        Assert.True(cell.Y - piece.tileCenter.transform.position.Y > 3f, "the tray is not below the board");

        // Pressed, moved onto the place and let go, all within two frames.
        bed.host.Input.Press();
        if (framesBeforeDrag > 0) bed.host.Step();
        bed.host.Input.MoveTo(bed.ScreenOf(cell - upDelta));
        if (framesBeforeRelease > 0) bed.host.Step();
        bed.host.Input.Release();
        bed.host.Step();
        Assert.Equal(upDelta.Y, piece.upDelta.Y, 4);
        // A drop glides from under the finger and lands within a few frames; from the tray it would take half a second.
        bed.host.Run(0.1f);
        Assert.Equal(Piece.Status.OnBoard, piece.status);
        Assert.Equal(cell, piece.transform.position);
    }

    [Fact]
    public void Cells_a_piece_is_gliding_onto_are_taken_and_only_its_holder_frees_them()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var piece = bed.Piece(0);
        var decoy = bed.Piece(2);
        PickUp(bed, piece);
        // Released at the edge of the fit, so that its glide lasts a few frames.
        PlaceAnchor(piece, bed.Cell(0, 0).transform.position, Vector3.UnitX, 0.39f);
        Assert.True(bed.region.CheckMatch(piece));
        bed.host.Input.Release();
        bed.host.Step();
        Assert.Equal(Piece.Status.OnTween, piece.status);
        // The covers are set when the piece is released and not when it arrives. If they were set
        // on arrival, a second piece could be matched to the same cells during the glide.
        Assert.True(bed.Cell(1, 0).hasCover);

        // The decoy over the same cells finds no fit while the piece is on its way, nor after.
        PickUp(bed, decoy);
        // Adding the difference between the cell and the decoy's anchor puts that anchor exactly
        // on (1,0), so distance cannot be the reason for the missing fit.
        decoy.transform.position += bed.Cell(1, 0).transform.position - decoy.tileCenter.transform.position;
        Assert.False(bed.region.CheckMatch(decoy));
        Release(bed);
        Assert.Equal(Piece.Status.OnBoard, piece.status);
        Assert.Equal(Piece.Status.OnBottom, decoy.status);
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0) }, piece.boardPositions);
        // The decoy's trip back to the tray must not clear covers that it did not set itself.
        Assert.All(piece.boardPositions, c => Assert.True(bed.region.slots[c].hasCover));
    }

    [Fact]
    public void A_reopened_finished_level_completes_again_when_a_piece_is_lifted_and_put_back()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, PuzzleTestBed.EXAMPLE_SOLVED);
        // Sets the mark to its value before completion, so that the step to 2 at the end can be
        // seen.
        LevelController.SetUnlockLevel(PuzzleTestBed.WORLD, 1);
        bed.Open(1);
        // A second passes to show that restoring a full board does not count as completing it:
        // input stays open and the mark stays at 1. Completion takes a landing, which the drag
        // below supplies.
        bed.host.Run(1f);
        Assert.True(GameState.canPlay);
        Assert.Equal(1, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));

        bed.DragOnto(bed.Piece(1), C(1, 1));
        Assert.False(GameState.canPlay);
        Assert.Equal(2, LevelController.GetUnlockLevel(PuzzleTestBed.WORLD));
    }

    [Fact]
    public void Replaying_while_the_finished_board_still_fades_brings_every_piece_back_in_full_colour()
    {
        // Ten columns of three cells, one upright piece per column: 30 tiles, so the fade lasts far longer
        // than the glide back to the tray.
        const int COLUMNS = 10;
        var positions = string.Concat(Enumerable.Range(0, COLUMNS).Select(c => c + ",0|" + c + ",1|" + c + ",2|"));
        // Column c becomes one piece with the tiles (c,0), (c,1), (c,2) and the tray place (2c,0).
        // For c = 1 the entry reads 1,0-1,1-1,2-2,0.
        var pieces = string.Concat(Enumerable.Range(0, COLUMNS).Select(c => c + ",0-" + c + ",1-" + c + ",2-" + 2 * c + ",0|"));
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, positions, pieces);
        bed.Open(1);
        for (var c = 0; c < COLUMNS; c++) bed.DragOnto(bed.Piece(c), C(c, 0));
        Assert.False(GameState.canPlay);

        // The pause dialog's replay, pressed while the tiles are still fading out.
        MainController.instance!.Replay();
        bed.Settle();
        // With a tile starting every 0.03 s and fading for 0.5 s, the thirtieth would be gone
        // after 29 × 0.03 + 0.5 = 1.37 s. Two seconds cover that, so a fade still running after
        // the replay would leave its mark on the alpha values.
        bed.host.Run(2f);
        foreach (var piece in bed.region.pieces)
        {
            Assert.Equal(Piece.Status.OnBottom, piece.status);
            Assert.All(piece.tiles, t => Assert.Equal(1f, t.image.fadeAlpha));
        }

        // A piece put back at once after the replay keeps its colour on the board too.
        bed.DragOnto(bed.Piece(0), C(0, 0));
        bed.host.Run(1f);
        Assert.All(bed.Piece(0).tiles, t => Assert.Equal(1f, t.image.fadeAlpha));
    }

    [Fact]
    public void The_completion_fade_runs_on_real_time_while_the_game_clock_is_stopped()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        bed.DragOnto(bed.Piece(0), C(0, 0));
        var last = bed.Piece(1);
        PickUp(bed, last);
        bed.host.Input.MoveTo(bed.ScreenOf(bed.Cell(1, 1).transform.position - last.upDelta));
        bed.host.Step();
        bed.host.Input.Release();
        // Stops in the frame in which completion locks input. The Release helper would settle
        // first and let part of the fade pass while the game clock still ran.
        Assert.True(bed.host.RunUntil(() => !GameState.canPlay, 2f));
        Time.timeScale = 0f;
        try
        {
            // Six tiles lie on the board, so the last one is gone after 5 × 0.03 + 0.5 = 0.65 s,
            // just inside the 0.7 s.
            bed.host.Run(0.7f);
            Assert.All(bed.Piece(0).tiles.Concat(last.tiles), t => Assert.Equal(0f, t.image.fadeAlpha));
            // The decoy is still in the tray; the fade concerns the pieces on the board.
            Assert.All(bed.Piece(2).tiles, t => Assert.Equal(1f, t.image.fadeAlpha));
        }
        finally
        {
            // timeScale is static, so it is restored even when an assertion fails; otherwise later
            // tests would run with a stopped clock.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void The_finished_board_fades_from_the_upper_right_one_tile_every_three_hundredths()
    {
        // Four columns of five: twenty tiles.
        using var bed = new PuzzleTestBed();
        // Piece c fills column c from row 0 to row 4 and has its tray place at (3c,0), so dropping
        // its anchor on (c,0) completes the column.
        bed.AddLevel(1, string.Join("|", from c in Enumerable.Range(0, 4) from r in Enumerable.Range(0, 5) select c + "," + r),
            string.Join("|", from c in Enumerable.Range(0, 4) select string.Join("-", Enumerable.Range(0, 5).Select(r => c + "," + r)) + "-" + (c * 3) + ",0"));
        bed.Open(1);
        for (var c = 0; c < 3; c++) bed.DragOnto(bed.Piece(c), C(c, 0));

        // The last drop, frame by frame at 100 frames a second, noting when each tile starts to fade and is gone.
        const float frame = 0.01f;
        var last = bed.Piece(3);
        PickUp(bed, last);
        bed.host.Input.MoveTo(bed.ScreenOf(bed.Cell(3, 0).transform.position - last.upDelta));
        bed.host.Step(frame);
        bed.host.Input.Release();
        var tiles = bed.region.pieces.SelectMany(p => p.tiles).ToList();
        var started = new Dictionary<Tile, float>();
        var gone = new Dictionary<Tile, float>();
        var t = 0f;
        float? completedAt = null;
        // The limit of three seconds ends the loop when a tile never disappears, and the count of
        // 20 after it then fails.
        while (t < 3f && gone.Count < tiles.Count)
        {
            bed.host.Step(frame);
            t += frame;
            if (completedAt == null && !GameState.canPlay) completedAt = t;
            foreach (var tile in tiles)
            {
                // TryAdd keeps the first time recorded for a tile, so later frames of the same
                // fade do not overwrite its start or its end.
                if (tile.image.fadeAlpha < 1f) started.TryAdd(tile, t);
                if (tile.image.fadeAlpha <= 0f) gone.TryAdd(tile, t);
            }
        }
        Assert.NotNull(completedAt);
        Assert.Equal(20, gone.Count);

        // Largest column + row first; equal keys keep piece order, then tile order.
        var expected = tiles.OrderByDescending(x => x.boardPosition.X + x.boardPosition.Y).ThenBy(x => x.piece!.id).ThenBy(x => x.piece!.tiles.IndexOf(x)).ToList();
        // Tiles that started in the same frame are put into the expected order here, so this
        // comparison accepts ties. The loop further down rules them out by requiring a strictly
        // later start for every next tile.
        Assert.Equal(expected, tiles.OrderBy(x => started[x]).ThenBy(x => expected.IndexOf(x)).ToList());
        // (1,2) of piece 1 and (2,1) of piece 2 share the key 3: the earlier piece's tile goes first.
        Assert.True(started[tiles.First(x => x.boardPosition == C(1, 2))] < started[tiles.First(x => x.boardPosition == C(2, 1))]);
        // Starts are 0.03 s apart and a frame lasts 0.01 s, so consecutive tiles have to begin in
        // different frames.
        for (var i = 1; i < expected.Count; i++) Assert.True(started[expected[i]] > started[expected[i - 1]], "tile " + i + " started with the one before it");

        // The first tile is gone half a second after completion, the last at 19 × 0.03 + 0.5 = 1.07 s (to a frame).
        Assert.InRange(gone[expected[0]] - completedAt!.Value, 0.5f - 2 * frame, 0.5f + 2 * frame);
        Assert.InRange(gone[expected[^1]] - completedAt.Value, 1.07f - 2 * frame, 1.07f + 2 * frame);
        // The twentieth tile waits for 19 steps of 0.03 s, which is 0.57 s, and its own half
        // second then ends at 1.07 s. Times are noted once per frame, hence the tolerance of two
        // frames.
        Assert.InRange(started[expected[^1]] - completedAt.Value, 0.57f - 2 * frame, 0.57f + 2 * frame);
    }
}
