using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;

namespace Tessoria.Tests.Puzzle;

public sealed class HintTests
{
    private static Vector2 C(float col, float row) => new(col, row);

    /// <summary>Presses the hint button as a player does and lets the stamp land.</summary>
    private static void PressHint(PuzzleTestBed bed)
    {
        var button = GameObject.Find("HintButton") ?? throw new InvalidOperationException("no hint button");
        bed.host.Click(bed.host.ScreenPointOf(button.transform));
        bed.host.Run(0.4f);
    }

    private static string Credits(PuzzleTestBed bed) =>
        GameObject.Find("HintText")!.GetComponent<Label>()!.text;

    [Fact]
    public void A_misplaced_piece_is_hinted_before_the_tray_pieces_and_the_stamp_lands_in_its_colour()
    {
        // Column of four: piece 0 is three tall, piece 1 a single tile that belongs at the bottom.
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, "0,0|0,1|0,2|0,3", "0,1-0,2-0,3-0,0|0,0-3,0|");
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"0,3\"}]}");
        bed.Open(1);
        Assert.Equal("5", Credits(bed));

        var button = GameObject.Find("HintButton")!;
        bed.host.Click(bed.host.ScreenPointOf(button.transform));
        var hint = Assert.Single(bed.region.hintPieces);
        Assert.Equal(1, hint.id);
        Assert.Same(MonoUtils.instance!.hintPiecesTransform, hint.transform.parent);
        Assert.Equal(TileRegion.GetLocalPosition(0, 0), hint.transform.localPosition);
        Assert.Equal(new[] { C(0, 0) }, hint.defaultPositions);
        // The stamp starts seven times too large (one frame of its shrink has run) and lands at full size.
        Assert.InRange(hint.transform.localScale, 6f, TileRegion.HINT_START_SCALE);
        bed.host.Run(0.15f);
        Assert.InRange(hint.transform.localScale, 1.01f, 6f);
        bed.host.Run(0.2f);
        Assert.Equal(1f, hint.transform.localScale);
        Assert.Same(bed.Piece(1).tiles[0].image.sprite, hint.tiles[0].image.sprite);
        Assert.Equal("4", Credits(bed));
        Assert.Equal(4, GameState.hint.GetValue());

        // The hint is only a guide: the piece under it can still be picked up and dropped there.
        bed.DragOnto(bed.Piece(1), C(0, 0));
        Assert.Equal(new[] { C(0, 0) }, bed.Piece(1).boardPositions);
    }

    [Fact]
    public void Identical_shapes_are_interchangeable_places()
    {
        // Two single tiles: B lies on A's listed place, so B counts as well placed and A is shown B's place.
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, "0,0|0,1|0,3|1,3", "0,0-0,0|0,1-2,0|0,3-1,3-4,0|");
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, "{\"piecesPrefs\":[{\"id\":1,\"boardPosition\":\"0,0\"}]}");
        bed.Open(1);

        Assert.Equal(new[] { bed.Piece(0), bed.Piece(1) }, bed.region.FindSamePieces(bed.Piece(0)));
        Assert.Equal(new[] { bed.Piece(1), bed.Piece(0) }, bed.region.FindSamePieces(bed.Piece(1)));
        Assert.Equal(new[] { bed.Piece(2) }, bed.region.FindSamePieces(bed.Piece(2)));

        PressHint(bed);
        var hint = Assert.Single(bed.region.hintPieces);
        Assert.Equal(0, hint.id);
        Assert.Equal(TileRegion.GetLocalPosition(0, 1), hint.transform.localPosition);
    }

    [Fact]
    public void Each_piece_is_hinted_once_and_a_shown_hint_alone_costs_a_credit()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);

        PressHint(bed);
        PressHint(bed);
        Assert.Equal(new[] { 0, 1 }, bed.region.hintPieces.Select(h => h.id));
        Assert.Equal(new[] { C(0, 0), C(1, 1) }, bed.region.hintPieces.Select(h => h.center));
        Assert.Equal(3, GameState.hint.GetValue());

        // Only the decoy is left: nothing to hint, nothing charged.
        PressHint(bed);
        Assert.Equal(2, bed.region.hintPieces.Count);
        Assert.Equal(3, GameState.hint.GetValue());
        Assert.Equal("3", Credits(bed));

        // Completion clears the hints.
        bed.DragOnto(bed.Piece(0), C(0, 0));
        bed.DragOnto(bed.Piece(1), C(1, 1));
        bed.host.Step();
        Assert.Empty(bed.region.hintPieces);
        Assert.Equal(0, MonoUtils.instance!.hintPiecesTransform.childCount);
    }

    [Fact]
    public void Hints_outlast_a_replay_inside_the_scene_and_go_with_a_reload()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        PressHint(bed);
        bed.DragOnto(bed.Piece(1), C(1, 1));

        MainController.instance!.Replay();
        bed.Settle();
        Assert.Equal(Piece.Status.OnBottom, bed.Piece(1).status);
        var kept = Assert.Single(bed.region.hintPieces);
        Assert.Equal(0, kept.id);
        Assert.True(kept.IsAlive());
        // Piece 0 stays hinted, so the next hint is for piece 1.
        PressHint(bed);
        Assert.Equal(new[] { 0, 1 }, bed.region.hintPieces.Select(h => h.id));

        bed.Open(1);
        Assert.Empty(bed.region.hintPieces);
        PressHint(bed);
        Assert.Equal(0, Assert.Single(bed.region.hintPieces).id);
        Assert.Equal(2, GameState.hint.GetValue());
    }

    [Theory]
    [InlineData(PuzzleTestBed.EXAMPLE_SOLVED, 5)]                                              // everything placed correctly
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}", 0)]                  // no credits left
    public void Nothing_is_hinted_or_charged_when_no_hint_can_be_shown(string stored, int credits)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, stored);
        GameState.hint.SetValue(credits);
        bed.Open(1);

        PressHint(bed);
        Assert.Empty(bed.region.hintPieces);
        Assert.Equal(credits, GameState.hint.GetValue());
    }

    [Fact]
    public void A_piece_in_a_wrong_place_whose_places_are_all_taken_is_passed_over()
    {
        // Piece 0 (two tall) lies on piece 1's place; piece 1 (two tall) lies on piece 0's place: both count
        // as correct because the shapes are identical. Piece 2 in the tray is hinted.
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, "0,0|0,1|0,2|0,3|2,0", "0,0-0,1-0,0|0,2-0,3-2,0|2,0-4,0|");
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,2\"},{\"id\":1,\"boardPosition\":\"0,0\"}]}");
        bed.Open(1);

        PressHint(bed);
        Assert.Equal(2, Assert.Single(bed.region.hintPieces).id);
        Assert.True(TileRegion.Compare2List(new[] { C(0, 0), C(0, 1) }, new List<Vector2> { C(0, 0), C(0, 1) }));
        Assert.False(TileRegion.Compare2List(new[] { C(0, 0), C(0, 1) }, new[] { C(0, 1), C(0, 0) }));
        Assert.False(TileRegion.Compare2List(new[] { C(0, 0) }, new[] { C(0, 0), C(0, 1) }));
    }

    [Fact]
    public void The_hint_display_pulses_between_a_fifth_and_two_thirds_opacity_every_1_2_seconds()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var group = GameObject.FindObjectOfType<HintEffect>()!.canvasG!;
        Assert.Same(group, group.gameObject.GetComponent<CanvasGroup>());

        // Sample three cycles at 100 frames a second; the value rises for 0.6 s, falls for 0.6 s.
        var samples = new List<float>();
        for (var i = 0; i < 360; i++)
        {
            bed.host.Step(0.01f);
            samples.Add(group.alpha);
        }
        Assert.InRange(samples.Min(), 0.2f, 0.21f);
        Assert.InRange(samples.Max(), 0.64f, 0.65f);
        var peaks = Enumerable.Range(1, samples.Count - 2).Where(i => samples[i] >= samples[i - 1] && samples[i] > samples[i + 1]).ToList();
        Assert.Equal(3, peaks.Count);
        Assert.All(peaks.Zip(peaks.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 119, 121));
    }
}
