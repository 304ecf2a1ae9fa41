/*
 * Drives tweens frame by frame through a HeadlessHost and checks their duration, values,
 * completion and end. Tweens are created after the host and move on just when Step or Run is
 * called, so a test can look at the state between two frames. Most tests use Frame, whose exact
 * binary value allows positions and times to be compared without a tolerance. Two tests deal with
 * early ends: when the target is destroyed, and when another tween's completion kills it.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.Tweening;

namespace Tessoria.Tests.Engine;

public sealed class TweenTests
{
    // Frames of 1/8 s are exact in binary, so elapsed times add up without rounding.
    private const float Frame = 0.125f;

    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 10f)]   // 5 units at 10 per second
    [InlineData(1f, 1f, 1f, -2f, 1.5f)] // 3 units at 1.5 per second
    [InlineData(-2f, 0f, 6f, 0f, 4f)]   // 8 units at 4 per second
    public void A_speed_based_move_lasts_distance_over_speed_and_lands_exactly(float x0, float y0, float x1, float y1, float speed)
    {
        var host = new HeadlessHost();
        var t = new GameObject("mover").transform;
        t.position = new Vector3(x0, y0, 0);
        var target = new Vector3(x1, y1, 0);
        // Worked out before the first step, while the transform is still at its starting point.
        var expected = Vector3.Distance(t.position, target) / speed;
        float? doneAt = null;
        // With SetSpeedBased the last argument of Move is read as units per second instead of
        // seconds.
        var tween = Tween.Move(t, target, speed).SetSpeedBased().OnComplete(() => doneAt = Time.time);

        Assert.Equal(expected, tween.Duration, 5);
        // A move of 5 units at 10 per second takes 0.5 s, which is 4 frames. The loop covers the
        // first 3, where the target must not be reached yet, and the step after it is the one that
        // completes.
        var frames = (int)MathF.Round(expected / Frame);
        for (var i = 1; i < frames; i++)
        {
            host.Step(Frame);
            Assert.NotEqual(target, t.position);
            Assert.Null(doneAt);
        }
        host.Step(Frame);
        Assert.Equal(target, t.position);
        // Exact equality holds because the clock starts at zero with the host and advances in
        // exact eighths.
        Assert.Equal(expected, doneAt);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void A_speed_based_scale_measures_the_distance_between_scale_vectors()
    {
        new HeadlessHost();
        var t = new GameObject("piece").transform;
        t.localScale = 0.5f;
        var tween = Tween.Scale(t, 1f, 2f).SetSpeedBased();
        // The single scale value stands for all three axes, so going from 0.5 to 1 covers 0.5 *
        // sqrt(3) = 0.866, which at 2 per second takes 0.433 s.
        Assert.Equal(0.5f * MathF.Sqrt(3f) / 2f, tween.Duration, 5);
    }

    [Fact]
    public void A_yoyo_loop_goes_to_the_end_and_comes_back_without_end()
    {
        var host = new HeadlessHost();
        // Starts outside the 0 to 1 range, so a frame in which the setter was not called would
        // show up in the list.
        var value = -1f;
        var tween = Tween.Value(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var values = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            host.Step(Frame);
            values.Add(value);
        }

        // 20 frames of 1/8 s over cycles of 1/2 s: up, down, up, down, up.
        var expected = Enumerable.Range(1, 20).Select(i =>
        {
            // Frame 4 gives cycle 0 and phase 1, the peak. Frame 5 gives cycle 1 and phase 0.25,
            // so 0.75 on the way down, and frame 8 reaches 0.
            var cycle = (i - 1) / 4;
            var phase = (i - cycle * 4) / 4f;
            return cycle % 2 == 0 ? phase : 1f - phase;
        });
        Assert.Equal(expected, values);
        Assert.True(tween.isActive);
    }

    [Fact]
    public void A_finite_yoyo_ends_back_at_the_start_and_completes_once()
    {
        var host = new HeadlessHost();
        var t = new GameObject("pulse").transform;
        var completions = 0;
        Tween.Scale(t, 2f, 0.25f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);
        // Two frames finish the first of the two loops, so the scale stands at its far end before
        // it turns back.
        host.Run(0.25f, Frame);
        Assert.Equal(2f, t.localScale);
        // Much longer than the 0.25 s left, so a further loop or a second completion would be
        // noticed.
        host.Run(1f, Frame);
        Assert.Equal(1f, t.localScale);
        Assert.Equal(1, completions);
    }

    public enum Target { TransformOfObject, Component, ObjectItself, Parent }

    [Theory]
    [InlineData(Target.TransformOfObject)]
    [InlineData(Target.Component)]
    [InlineData(Target.ObjectItself)]
    [InlineData(Target.Parent)]
    public void Tweens_die_with_their_target_without_completing(Target kind)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("tile", parent.transform);
        var image = go.AddComponent<Image>();
        var completed = false;
        var updatesAfterDeath = 0;
        var dead = false;
        // Parent shares the transform with the default case; there it is the destruction further
        // down that differs.
        object target = kind switch
        {
            Target.Component => image,
            Target.ObjectItself => go,
            _ => go.transform,
        };
        var tween = Tween.Value(0f, 1f, 1f, _ => { if (dead) updatesAfterDeath++; }, target).OnComplete(() => completed = true);
        host.Run(0.25f);

        if (kind == Target.Component) GameObject.Destroy(image);
        else GameObject.Destroy(kind == Target.Parent ? parent : go);
        // One frame is allowed for the destruction to take effect, and updates are counted after
        // it.
        host.Step();
        dead = true;
        // Twice the tween's whole duration, so it would have completed by now had it survived.
        host.Run(2f);

        Assert.False(tween.isActive);
        Assert.False(completed);
        Assert.Equal(0, updatesAfterDeath);
    }

    [Fact]
    public void Killing_all_tweens_of_a_target_from_a_completion_reaches_those_not_yet_advanced_this_frame()
    {
        var host = new HeadlessHost();
        var t = new GameObject("piece").transform;
        var other = new GameObject("other").transform;
        // The killer is advanced before the move in the frame where it completes.
        Tween.Delay(0.25f, other).OnComplete(() => Tween.KillAll(t));
        var moved = Tween.Move(t, new Vector3(5, 0, 0), 1f);
        // The delay ends at 0.25 s, a quarter of the way through the 1 s move, and its completion
        // kills the move by target.
        host.Run(0.5f, Frame);
        Assert.False(moved.isActive);
        var x = t.position.X;
        host.Run(0.5f, Frame);
        // If the move were still alive it would have gone on towards x = 5 during this second run.
        Assert.Equal(x, t.position.X);
    }
}
