/*
 * Checks the animator's state machine by stepping a headless host and reading the state name, the
 * normalised time and the alpha that the samplers set. Dialog builds the small machine that
 * several tests share; the others build their own for fading the screen, looping and failing
 * states. A trigger fires a transition if the current state has one for it, and otherwise waits.
 * Run times are chosen to land clearly before or after the end of a state, so a single frame more
 * or less does not matter.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class AnimatorTests
{
    /// <summary>A dialog's animator: rests in "Idle", "show" fades in then rests, "hide" fades out and stays hidden.</summary>
    private static (HeadlessHost host, Animator anim, CanvasGroup group) Dialog()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Dialog");
        var group = go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<Animator>();
        // The first state added is the one the animator starts in. Its length of 0 and lack of a
        // next state make it a place to rest.
        anim.AddState("Idle", 0);
        anim.AddState("show", 0.3f, t => group.alpha = t, next: "Idle");
        anim.AddState("hide", 0.2f, t => group.alpha = 1 - t);
        // Both transitions leave from "Idle" only, so a trigger set while "show" plays finds no
        // way out yet.
        anim.AddTransition("show", "Idle", "show");
        anim.AddTransition("hide", "Idle", "hide");
        host.Step();
        return (host, anim, group);
    }

    [Fact]
    public void Triggers_move_between_states_and_a_state_that_ends_moves_to_its_next()
    {
        var (host, anim, group) = Dialog();
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("show");
        Assert.Equal("show", anim.GetCurrentStateName());
        Assert.Equal(0.3f, anim.currentStateLength);
        // No frame has run since the trigger: SetTrigger changes the state and samples it at 0
        // straight away.
        Assert.Equal(0f, group.alpha);
        host.Run(0.15f);
        Assert.Equal("show", anim.GetCurrentStateName());
        // 0.15 of 0.3 seconds is 0.5; the tolerance covers time advancing in whole frames.
        Assert.Equal(0.5f, anim.normalizedTime, 0.02f);
        Assert.Equal(anim.normalizedTime, group.alpha, 0.001f);
        host.Run(0.2f);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        // 0.35 seconds in all overshoots the 0.3, yet alpha is exactly 1, so the sampler gets a
        // last call at 1 before the state is left.
        Assert.Equal(1f, group.alpha);
        anim.SetTrigger("hide");
        host.Run(0.5f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("hide"));
        // "hide" lasts 0.2 seconds and has no next state, so after 0.5 the animator is still in
        // it, with its last pose held.
        Assert.True(info.normalizedTime >= 1);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_trigger_with_no_way_out_of_the_current_state_waits_for_a_state_that_has_one()
    {
        var (host, anim, _) = Dialog();
        anim.SetTrigger("show");
        anim.SetTrigger("hide");
        Assert.True(anim.IsInState("show"));
        // "show" ends after 0.3 seconds and leads to "Idle", where the waiting "hide" has a
        // transition and is taken at once.
        host.Run(0.35f);
        Assert.True(anim.IsInState("hide"));

        var (host2, anim2, _) = Dialog();
        anim2.SetTrigger("show");
        anim2.SetTrigger("hide");
        // Withdraws the waiting trigger, so this second animator comes to rest in "Idle".
        anim2.ResetTrigger("hide");
        host2.Run(0.35f);
        Assert.True(anim2.IsInState("Idle"));
    }

    [Fact]
    public void The_screen_fader_covers_on_fade_out_and_uncovers_on_fade_in_from_any_state()
    {
        var host = new HeadlessHost();
        var go = new GameObject("ScreenFader");
        var group = go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<Animator>();
        // A state of length 0 still calls its sampler, which is how the resting states fix the
        // alpha at fully clear or fully covered.
        anim.AddState("ScreenFader_In", 0, _ => group.alpha = 0);
        anim.AddState("ScreenFader_FadeOut", 0.37f, t => group.alpha = t, next: "ScreenFader_Out");
        anim.AddState("ScreenFader_Out", 0, _ => group.alpha = 1);
        anim.AddState("ScreenFader_FadeIn", 0.37f, t => group.alpha = 1 - t, next: "ScreenFader_In");
        // A null source lets the transition leave from any state, so one fade can interrupt the
        // other.
        anim.AddTransition("fade_out", null, "ScreenFader_FadeOut");
        anim.AddTransition("fade_in", null, "ScreenFader_FadeIn");
        host.Step();
        Assert.Equal(0f, group.alpha);
        anim.SetTrigger("fade_out");
        host.Run(0.2f);
        Assert.False(anim.IsInState("ScreenFader_Out"));
        host.Run(0.2f);
        Assert.True(anim.IsInState("ScreenFader_Out"));
        Assert.Equal(1f, group.alpha);
        anim.SetTrigger("fade_in");
        host.Run(0.1f);
        // After 0.1 of 0.37 seconds alpha is near 0.73. The interrupting fade does not carry on
        // from there but starts at its own beginning, hence the 0 below.
        anim.SetTrigger("fade_out");
        Assert.True(anim.IsInState("ScreenFader_FadeOut"));
        Assert.Equal(0f, group.alpha);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    public void While_the_game_is_paused_only_an_unscaled_animator_runs(AnimatorUpdateMode mode, bool runs)
    {
        var (host, anim, _) = Dialog();
        anim.updateMode = mode;
        // Stops scaled time only. In 0.5 seconds the unscaled animator finishes the 0.3-second
        // "show" and is back in "Idle", while the normal one has not moved on.
        Time.timeScale = 0;
        anim.SetTrigger("show");
        host.Run(0.5f);
        Assert.Equal(runs ? "Idle" : "show", anim.GetCurrentStateName());
    }

    [Fact]
    public void A_looping_state_wraps_its_time_and_never_moves_on()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Hint");
        var seen = new List<float>();
        var anim = go.AddComponent<Animator>();
        // The next state named here was never added; a looping state must not try to go there.
        anim.AddState("pulse", 0.5f, seen.Add, next: "never", loop: true);
        host.Run(1.2f);
        Assert.True(anim.IsInState("pulse"));
        // 1.2 / 0.5 is 2.4: normalizedTime keeps counting whole loops, while the sampler gets only
        // the part within the loop, about 0.4 at the end.
        Assert.InRange(anim.normalizedTime, 2.3f, 2.5f);
        Assert.All(seen, t => Assert.InRange(t, 0f, 1f));
        Assert.Contains(seen, t => t > 0.9f);
        Assert.True(seen[^1] < 0.5f);
    }

    [Fact]
    public void Reactivating_the_object_starts_again_from_the_first_state()
    {
        var (host, anim, _) = Dialog();
        anim.SetTrigger("show");
        host.Run(0.1f);
        // Switched off in the middle of "show", so the return to "Idle" below comes from the
        // restart and not from the state ending.
        anim.gameObject.SetActive(false);
        host.Step();
        anim.gameObject.SetActive(true);
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("show");
        Assert.True(anim.IsInState("show"));
    }

    [Fact]
    public void A_failing_sampler_or_a_missing_state_is_logged_and_the_animator_goes_on()
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        void Watch(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Watch;
        try
        {
            var anim = new GameObject("Broken").AddComponent<Animator>();
            anim.AddState("Idle", 0);
            // The sampler throws whenever it is called, but time still runs, so the state ends
            // after 0.1 seconds and moves on to "Idle".
            anim.AddState("bad", 0.1f, _ => throw new InvalidOperationException("pose"), next: "Idle");
            anim.AddTransition("go", null, "bad");
            anim.AddTransition("lost", null, "nowhere");
            anim.SetTrigger("go");
            host.Run(0.2f);
            Assert.True(anim.IsInState("Idle"));
            // A transition to a state that does not exist leaves the animator where it is, and so
            // does a direct Play of one.
            anim.SetTrigger("lost");
            anim.Play("nowhere");
            Assert.True(anim.IsInState("Idle"));
        }
        finally { Log.Written -= Watch; }
        Assert.Contains(errors, l => l.Contains("pose"));
        // One error from the trigger and one from Play, so neither path fails silently.
        Assert.Equal(2, errors.Count(l => l.Contains("nowhere")));
    }
}
