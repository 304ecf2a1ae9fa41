/*
 * Checks the effects player: which clip each effect plays, how loud, and what happens when sound
 * is off, an index is out of range or a clip is missing. Effects go out as one-shots on one output
 * and the repeated effect on a second, looping one. The tests call the player and read the events
 * recorded under the name "Sound". The second class creates the player with a task for its clips
 * and completes it after a chosen wait, to see which requests are kept.
 */
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Tests.Audio;

public sealed class SoundTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Keeps only what this player's output sounded, in order. Volumes are rounded to three places
    /// so that float error cannot break the exact comparisons.
    /// </summary>
    private List<(string clip, float volume)> Heard() =>
        f.audio.Played.Where(e => e.source == "Sound").Select(e => (e.clip ?? "", MathF.Round(e.volume, 3))).ToList();

    [Theory]
    [InlineData(Sound.Others.Select, "select")]
    [InlineData(Sound.Others.OnBoard, "on_board")]
    [InlineData(Sound.Others.OnBottom, "on_bottom")]
    [InlineData(Sound.Others.Replay, "replay")]
    [InlineData(Sound.Others.Complete, "complete")]
    public void Each_game_effect_plays_its_own_clip_once(Sound.Others effect, string clip)
    {
        f.sound.Play(effect, 1f);

        Assert.Equal(new[] { (clip, 1f) }, Heard());
    }

    [Fact]
    public void The_volume_an_effect_sets_stays_for_later_clicks()
    {
        f.sound.PlayButton();
        f.sound.Play(Sound.Others.Select, 0.5f);
        // PlayButton is given no volume, so it takes the 0.5 that Select left on the output; the
        // first click came before that and sounds at 1.
        f.sound.PlayButton(Sound.Button.Default);

        Assert.Equal(new[] { ("click", 1f), ("select", 0.5f), ("click", 0.5f) }, Heard());
    }

    [Fact]
    public void With_sound_off_clicks_and_effects_are_silent_and_the_next_click_after_switching_on_is_heard()
    {
        f.sound.SetEnabled(false);
        f.sound.PlayButton();
        f.sound.Play(Sound.Others.Complete, 1f);
        f.host.Run(0.5f);
        Assert.Empty(Heard());
        Assert.True(f.sound.IsMuted());

        f.sound.SetEnabled(true);
        f.sound.PlayButton();

        // One click only: those asked for while sound was off are dropped, not saved up.
        Assert.Equal(new[] { ("click", 1f) }, Heard());
        // Effects are one-shots, so the output itself is never started or stopped, not even by the
        // switch.
        Assert.DoesNotContain(f.From("Sound"), e => e.kind is AudioEventKind.Play or AudioEventKind.Stop);
    }

    [Fact]
    public void The_stored_switch_is_applied_to_both_outputs_when_the_player_starts()
    {
        // Must be stored before the player's first frame: Create leaves the outputs unmuted, and
        // the switch is read during the step below.
        CPlayerPrefs.SetBool("sound_enabled", false);
        var root = new GameObject("Root");
        var second = Sound.Create(root.transform);
        Assert.False(second.audioSource!.mute);

        f.host.Step();

        Assert.True(second.audioSource.mute);
        Assert.True(second.loopAudioSource!.mute);
        // The newest player becomes the shared instance, although the fixture already has one.
        Assert.Same(second, Sound.instance);
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so the player has to check both ends itself: -1 lies
    /// below the table and 5 is the first index past the five effects.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_effect_outside_the_table_is_logged_and_plays_nothing(int index)
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try
        {
            f.sound.Play((Sound.Others)index, 1f);
            f.sound.PlayButton((Sound.Button)index);
        }
        finally { Log.Written -= OnLog; }

        // Looks at every kind of event and not just Heard, so a rejected request may not even
        // touch the output's volume.
        Assert.Empty(f.From("Sound"));
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(index.ToString(), e));
    }

    [Fact]
    public void An_empty_clip_slot_is_reported_by_the_output_and_plays_nothing()
    {
        // Slot 1 is where OnBoard is looked up. The index is valid, so the player's range check
        // passes and the empty clip gets as far as the output.
        f.sound.otherClips[1] = null;
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try { f.sound.Play(Sound.Others.OnBoard, 1f); }
        finally { Log.Written -= OnLog; }

        Assert.Empty(Heard());
        Assert.Contains("missing clip", Assert.Single(errors));
    }

    [Fact]
    public void The_repeated_effect_output_loops_until_stopped_and_another_output_starts_only_with_sound_on()
    {
        f.sound.PlayLooping(Sound.Others.OnBottom, 0.3f);
        f.host.Run(1f);
        Assert.True(f.sound.loopAudioSource!.isPlaying);
        Assert.Equal(0.3f, f.sound.loopAudioSource.volume);
        f.sound.StopLooping();
        Assert.False(f.sound.loopAudioSource.isPlaying);

        var other = new GameObject("Other").AddComponent<AudioSource>();
        other.clip = Synth.Click;
        f.sound.SetEnabled(false);
        // The switch is checked when Play is called, so the same request is made again once sound
        // is on.
        f.sound.Play(other);
        Assert.False(other.isPlaying);
        f.sound.SetEnabled(true);
        f.sound.Play(other);
        Assert.True(other.isPlaying);
    }
}

/// <summary>The effects player built before its clips are made, as the window game builds it.</summary>
public sealed class SoundAwaitingClipsTests : IDisposable
{
    private readonly AudioFixture f = new();
    private readonly TaskCompletionSource<IReadOnlyList<AudioClip>> clips = new();
    private readonly Sound sound;

    public SoundAwaitingClipsTests()
    {
        sound = Sound.Create(new GameObject("Root").transform, clips.Task);
        // Gives the new player its first frame while the clips are still missing, then clears the
        // record so that tests see only their own requests.
        f.host.Step();
        f.audio.Clear();
    }

    public void Dispose() => f.Dispose();

    private List<(string clip, float volume)> Heard() =>
        f.audio.Played.Where(e => e.source == "Sound").Select(e => (e.clip ?? "", MathF.Round(e.volume, 3))).ToList();

    /// <summary>
    /// Hands over the clips without the last entry of Synth.All. The step is needed because the
    /// player takes up a finished task on a frame, not inside SetResult.
    /// </summary>
    private void Arrive()
    {
        clips.SetResult([.. Synth.All.SkipLast(1)]);
        f.host.Step();
    }

    /// <summary>
    /// These waits place the limit for a late effect somewhere between 0.25 and 0.5 s; they do not
    /// fix it more closely.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    public void Effects_asked_for_early_are_heard_in_order_when_the_clips_arrive_in_time_and_dropped_when_late(float wait, bool heard)
    {
        sound.PlayButton();
        sound.Play(Sound.Others.Select, 0.5f);
        f.host.Run(wait);
        Assert.Empty(Heard());
        Assert.True(sound.WaitingForClips);

        Arrive();

        Assert.False(sound.WaitingForClips);
        // Each kept request has its own volume: the click stays at 1 although Select asked for 0.5
        // before either was heard.
        Assert.Equal(heard ? new[] { ("click", 1f), ("select", 0.5f) } : [], Heard());
        // Clips are found by their place in the list, so this would catch one put in the wrong
        // slot.
        Assert.Equal("on_board", sound.otherClips[(int)Sound.Others.OnBoard]?.name);
        sound.Play(Sound.Others.Complete);
        // Play without a volume sounds at 1 and, unlike PlayButton, does not take over the 0.5
        // left by Select.
        Assert.Equal(("complete", 1f), Heard()[^1]);
    }

    [Fact]
    public void An_effect_asked_for_with_sound_off_is_not_kept_for_the_clips()
    {
        sound.SetEnabled(false);
        sound.PlayButton();
        // Sound is on again before the clips arrive and no time has passed, so only a check made
        // at the moment of the request can explain the silence.
        sound.SetEnabled(true);

        Arrive();

        Assert.Empty(Heard());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_repeated_effect_starts_whenever_its_clip_arrives_unless_it_was_stopped(bool stopped)
    {
        sound.PlayLooping(Sound.Others.OnBottom, 0.3f);
        // Far past the wait after which a single effect is dropped; a repeated one has no such
        // limit and is forgotten only through StopLooping.
        f.host.Run(2f);
        if (stopped) sound.StopLooping();

        Arrive();

        var loop = sound.loopAudioSource!;
        Assert.Equal(!stopped, loop.isPlaying);
        if (!stopped) Assert.Equal(("on_bottom", 0.3f), (loop.clip?.name, loop.volume));
    }
}
