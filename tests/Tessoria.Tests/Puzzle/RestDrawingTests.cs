using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// What the game scene costs when nobody touches it: each drawn frame costs a core's worth of software GL,
/// so a scene at rest must not change its drawing, and the hint's pulse must change it only in its steps.
/// </summary>
public sealed class RestDrawingTests
{
    private static PuzzleTestBed OpenExample()
    {
        var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        // Opening animations: the fade-in and the tray's arrival.
        bed.host.Run(2f);
        return bed;
    }

    private static int DrawnOver(PuzzleTestBed bed, float seconds)
    {
        var before = bed.host.FramesDrawn;
        bed.host.Run(seconds);
        return bed.host.FramesDrawn - before;
    }

    [Fact]
    public void The_game_scene_at_rest_draws_nothing_and_a_touch_draws_again()
    {
        using var bed = OpenExample();
        Assert.Equal(0, DrawnOver(bed, 3f));

        bed.DragOnto(bed.Piece(0), new(0, 0));
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(0).status);
        Assert.True(bed.host.FramesDrawn > 0);
        bed.host.Run(1f);
        Assert.Equal(0, DrawnOver(bed, 3f));
    }

    [Fact]
    public void A_shown_hint_pulses_its_pieces_in_steps_while_placed_pieces_stay_opaque()
    {
        using var bed = OpenExample();
        bed.DragOnto(bed.Piece(1), new(1, 1));
        var button = GameObject.Find("HintButton")!;
        bed.host.Click(bed.host.ScreenPointOf(button.transform));
        bed.host.Run(0.5f);
        var hint = Assert.Single(bed.region.hintPieces);
        var group = GameObject.FindObjectOfType<HintEffect>()!.canvasG!;
        Assert.Same(hint.transform.parent, group.transform);

        // Over two cycles the hint's tiles are drawn at the pulse's opacity in its steps, and the placed
        // piece's tiles stay fully opaque.
        var hintTile = hint.tiles[0].gameObject;
        var placedTile = bed.Piece(1).tiles[0].gameObject;
        var drawnAlphas = new List<float>();
        var before = bed.host.FramesDrawn;
        for (var i = 0; i < 144; i++)
        {
            bed.host.Step();
            var frame = bed.host.LastFrame;
            var drawn = frame.Single(c => c.Owner == hintTile).Color.a;
            Assert.InRange(drawn, group.alpha - GameScene.HINT_ALPHA_STEP / 2 - 0.002f, group.alpha + GameScene.HINT_ALPHA_STEP / 2 + 0.002f);
            Assert.Equal(1f, frame.Single(c => c.Owner == placedTile).Color.a, 3);
            drawnAlphas.Add(drawn);
        }
        var drawnFrames = bed.host.FramesDrawn - before;
        Assert.Equal(HintEffect.MIN_ALPHA, drawnAlphas.Min(), 3);
        Assert.Equal(HintEffect.MAX_ALPHA, drawnAlphas.Max(), 3);
        // Each cycle draws one frame a step up and one a step down: 2 × 9 steps a cycle, not one a frame.
        var steps = (int)MathF.Round((HintEffect.MAX_ALPHA - HintEffect.MIN_ALPHA) / GameScene.HINT_ALPHA_STEP);
        Assert.InRange(drawnFrames, 2 * 2 * steps - 2, 2 * 2 * steps + 2);
    }

    [Fact]
    public void A_finished_board_sparkles_during_its_fade_and_the_dialog_entry_and_then_rests()
    {
        using var bed = OpenExample();
        double? finishedAt = null;
        void OnLog(LogLevel level, string message)
        {
            if (message.Contains("finished and saved", StringComparison.Ordinal)) finishedAt = Time.unscaledTimeAsDouble;
        }
        Log.Written += OnLog;
        try
        {
            bed.DragOnto(bed.Piece(0), new(0, 0));
            bed.DragOnto(bed.Piece(1), new(1, 1));
        }
        finally
        {
            Log.Written -= OnLog;
        }
        Assert.NotNull(finishedAt);
        Assert.NotNull(GameObject.FindObjectOfType<ParticleBurst>());
        Assert.True(bed.host.RunUntil(() => GameObject.FindObjectOfType<ParticleBurst>() == null, 2f));
        var tiles = bed.region.pieces.Where(p => p.status == Piece.Status.OnBoard).Sum(p => p.tiles.Count);
        // The last tile's sparkles are gone before that tile has faded out.
        Assert.InRange(Time.unscaledTimeAsDouble - finishedAt!.Value, 0, (tiles - 1) * TileRegion.FADE_SPACING + TileRegion.FADE_TIME);

        Assert.True(bed.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 3f));
        bed.host.Step();
        var burst = GameObject.FindObjectOfType<ParticleBurst>();
        Assert.NotNull(burst);
        Assert.NotNull(burst!.GetComponentInParent<CompleteDialog>());
        bed.host.Run(burst.Duration + 0.05f);
        Assert.Null(GameObject.FindObjectOfType<ParticleBurst>());
        bed.host.Run(0.5f);
        Assert.Equal(0, DrawnOver(bed, 2f));
    }
}
