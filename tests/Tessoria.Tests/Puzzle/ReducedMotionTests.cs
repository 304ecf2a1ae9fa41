/*
 * Measures, in simulated frames, how the game's motion changes with AccessSettings.ReducedMotion.
 * Open writes the setting before the level is opened, then a test drives the bed's host by pointer
 * input or through a controller and counts steps until a state is reached. The times are compared
 * with each other or with the game's own constants, divided by AccessSettings.MOTION_FACTOR in the
 * reduced case. Small allowances are added because time is seen only in whole steps. The setting
 * is static, so each test sets it itself before it measures.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Puzzle;

/// <summary>With reduced motion: shorter glides and fades, no sparkles or stars, a hint without its stamp, dialogs that only fade.</summary>
public sealed class ReducedMotionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own bed and
    /// disposes of it afterwards.
    /// </summary>
    private readonly PuzzleTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private void Open(bool reduced)
    {
        AccessSettings.ReducedMotion = reduced;
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
    }

    /// <summary>Drags a piece by the pointer to a point and lets go there; returns the seconds until it rests in the state wanted.</summary>
    private float GlideAfterRelease(Piece piece, System.Numerics.Vector3 to, Piece.Status until)
    {
        var from = bed.ScreenOf(piece.tileCenter.transform.position);
        bed.host.Input.MoveTo(from);
        bed.host.Step();
        bed.host.Input.Press();
        bed.host.Step();
        // Taking upDelta off makes up for the offset between the pointer and a held piece, so that
        // the piece, not the pointer, arrives at the wanted point.
        var target = bed.ScreenOf(to - piece.upDelta);
        // Starting at 1 makes the last of the six moves use 6 / 6 = 1, so the pointer ends exactly
        // on the target.
        for (var i = 1; i <= 6; i++)
        {
            bed.host.Input.MoveTo(System.Numerics.Vector2.Lerp(from, target, i / 6f));
            bed.host.Step();
        }
        bed.host.Run(0.2f); // the lift has ended
        bed.host.Input.Release();
        // This step handles the release and is not part of the time returned.
        bed.host.Step();
        // Counted in steps of a six-hundredth of a second, as the glide onto a cell is short.
        var steps = 0;
        // The cap ends the wait after 6000 / 600 = 10 seconds, so a piece that never reaches the
        // state gives a long time instead of hanging the test.
        while (piece.status != until && steps < 6000)
        {
            bed.host.Step(STEP);
            steps++;
        }
        return steps * STEP;
    }

    /// <summary>
    /// Results of GlideAfterRelease are whole multiples of this, which is why comparisons between
    /// two of them allow 2 * STEP.
    /// </summary>
    private const float STEP = 1 / 600f;

    /// <summary>A piece let go 0.35 world units from its cell glides onto it; one let go over the top of the board glides back.</summary>
    private (float onto, float back) Glides()
    {
        var onto = GlideAfterRelease(bed.Piece(0), bed.Cell(0, 0).transform.position + new System.Numerics.Vector3(0.35f, 0, 0), Piece.Status.OnBoard);
        var back = GlideAfterRelease(bed.Piece(1), bed.Cell(0, 1).transform.position + new System.Numerics.Vector3(0, 3f, 0), Piece.Status.OnBottom);
        return (onto, back);
    }

    [Fact]
    public void Glides_take_a_quarter_of_their_time_or_less()
    {
        Open(false);
        var (onNormal, backNormal) = Glides();
        AccessSettings.ReducedMotion = true;
        // The same level is opened again under the changed setting, so both runs drag the same
        // pieces to the same points.
        bed.Open(1);
        var (onReduced, backReduced) = Glides();
        // Without these floors the comparisons below would also pass if no glide took any time,
        // since 0 <= 0 + 2 * STEP.
        Assert.True(onNormal > 0.01f && backNormal > 0.1f, "the glides took " + onNormal + " and " + backNormal + " s");
        Assert.True(onReduced <= onNormal / AccessSettings.MOTION_FACTOR + 2 * STEP, onReduced + " s against " + onNormal + " s");
        Assert.True(backReduced <= backNormal / AccessSettings.MOTION_FACTOR + 2 * STEP, backReduced + " s against " + backNormal + " s");
    }

    private static int Sparkles() =>
        SceneManager.activeScene.GetRootGameObjects().Sum(r => r.GetComponentsInChildren<ParticleBurst>().Count);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finishing_the_board_fades_the_tiles_with_sparkles_only_without_reduced_motion(bool reduced)
    {
        Open(reduced);
        bed.DragOnto(bed.Piece(0), bed.Piece(0).center);
        bed.DragOnto(bed.Piece(1), bed.Piece(1).center, steps: 6);
        var sparkled = false;
        // -1 means not yet; only the first frame with every watched tile faded is kept, as t / 60
        // seconds after the last drop.
        var gone = -1f;
        for (var t = 0; t < 90; t++)
        {
            sparkled |= Sparkles() > 0;
            if (gone < 0 && bed.region.pieces.Take(2).SelectMany(p => p.tiles).All(x => x.image.fadeAlpha <= 0.001f)) gone = t / 60f;
            bed.host.Step();
        }
        Assert.Equal(!reduced, sparkled);
        var tiles = bed.region.pieces.Take(2).Sum(p => p.tiles.Count);
        // The tiles start one after another, so the last of n starts (n - 1) * FADE_SPACING after
        // the first and then needs FADE_TIME itself.
        var normal = (tiles - 1) * TileRegion.FADE_SPACING + TileRegion.FADE_TIME;
        Assert.True(gone > 0, "the tiles did not fade");
        if (reduced) Assert.True(gone <= normal / AccessSettings.MOTION_FACTOR + 0.05f, "gone after " + gone + " s");
        else Assert.True(gone >= normal - 0.05f, "gone after " + gone + " s");
    }

    [Theory]
    [InlineData(false, TileRegion.HINT_START_SCALE)]
    [InlineData(true, 1f)]
    public void A_hint_is_stamped_only_without_reduced_motion(bool reduced, float startScale)
    {
        Open(reduced);
        MainController.instance!.ShowHint();
        // The scale is read before any step is run, so it is the value the hint starts with.
        Assert.Equal(startScale, Assert.Single(bed.region.hintPieces).transform.localScale, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_pops_in_only_without_reduced_motion_and_shows_sooner_with_it(bool reduced)
    {
        Open(reduced);
        DialogController.instance!.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        var dialog = DialogController.instance.current!;
        bed.host.Step();
        var scales = new List<float>();
        var idleAfter = -1f;
        for (var t = 1; t <= 30; t++)
        {
            scales.Add(dialog.transform.localScale);
            if (idleAfter < 0 && dialog.IsIdle()) idleAfter = t / 60f;
            bed.host.Step();
        }
        // Thirty samples cover half a second: with reduced motion each must be exactly 1, without
        // it a single other value is enough to show the pop.
        Assert.Equal(reduced, scales.All(s => s == 1f));
        Assert.True(idleAfter > 0);
        if (reduced) Assert.True(idleAfter <= DialogTemplates.SHOW_TIME / AccessSettings.MOTION_FACTOR + 1 / 30f, "idle after " + idleAfter);
        else Assert.True(idleAfter >= DialogTemplates.SHOW_TIME - 1 / 30f, "idle after " + idleAfter);
    }
}
