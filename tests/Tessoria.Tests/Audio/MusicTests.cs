/*
 * Checks the music player: how it fades into a track, obeys the stored on/off switch and waits for
 * a clip that is still being made. The tests call Play and SetEnabled, run the fixture's host so
 * that the fade can advance, and then read the output's state and the events recorded under the
 * name "Music". Events are often cleared first, so that a test judges only what follows. The
 * second class hands the player a task instead of a finished clip and completes it by hand.
 */
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private List<AudioEvent> MusicEvents() => f.From("Music").ToList();

    /// <summary>
    /// Brings the player to a steady state: one second outlasts the fade, which takes a little over
    /// half a second. Clearing the events afterwards means that anything recorded later was caused
    /// by the test itself.
    /// </summary>
    private void StartTrack()
    {
        f.music.Play(Music.Type.MainMusic);
        f.host.Run(1f);
        Assert.True(f.music.audioSource!.isPlaying);
        f.audio.Clear();
    }

    /// <summary>
    /// The string only labels the case in the test results; the action prepares the player. The
    /// second case leaves the track selected but music off, so the change is then started by the
    /// switch and not by Play.
    /// </summary>
    public static TheoryData<string, Action<AudioFixture>> Changes => new()
    {
        { "first track of the game", _ => { } },
        { "track switched off, then on again", fx =>
            {
                fx.music.Play(Music.Type.MainMusic);
                fx.host.Run(1f);
                fx.music.SetEnabled(false, updateMusic: true);
            } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_track_change_fades_down_in_five_steps_a_tenth_of_a_second_apart_then_starts_the_track_at_full_volume(string _, Action<AudioFixture> before)
    {
        before(f);
        var output = f.music.audioSource!;
        // The fade is measured from full volume, so both starting states must have it, even the
        // one where the track was just switched off.
        Assert.Equal(1f, output.volume);
        f.audio.Clear();

        // With music off, Play would select the track without starting it, so here switching on is
        // the change under test.
        if (f.music.IsEnabled()) f.music.Play(Music.Type.MainMusic);
        else f.music.SetEnabled(true, updateMusic: true);
        // The volume the player sets, as it changes from frame to frame.
        var steps = new List<(double time, float volume)> { (Time.unscaledTimeAsDouble, output.volume) };
        // Sixty frames are enough: there are five intervals of at most 0.1 s plus a frame, about
        // 0.58 s together.
        for (var frame = 0; frame < 60; frame++)
        {
            f.host.Step();
            if (output.volume != steps[^1].volume) steps.Add((Time.unscaledTimeAsDouble, output.volume));
        }

        // The list begins at 0.8, not 1, because its first reading is taken after the request,
        // which makes the first step down at once.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f, 1f }, steps.Select(s => MathF.Round(s.volume, 3)));
        // Rounding to three places could hide a small remainder, so the raw value is checked too:
        // it must be close to zero and not below it.
        Assert.InRange(steps[4].volume, 0f, 0.01f);
        // A step can only show on the first frame after its time is up, so an interval may be up
        // to one frame too long; the 1e-6 allows for rounding in the clock.
        for (var i = 1; i < steps.Count; i++) Assert.InRange(steps[i].time - steps[i - 1].time, 0.1 - 1e-6, 0.1 + FRAME);

        // The output heard the same: the track starts once, looping, and is at full volume when the fade ends.
        var play = Assert.Single(MusicEvents(), e => e.kind == AudioEventKind.Play);
        Assert.Equal(("main_music", true), (play.clip, play.loop));
        Assert.Equal(1f, MusicEvents()[^1].volume);
        Assert.Equal(Music.Type.MainMusic, f.music.currentType);
        Assert.True(output.isPlaying);
    }

    [Fact]
    public void Asking_again_for_the_track_that_plays_neither_restarts_nor_fades_it()
    {
        StartTrack();

        f.music.Play(Music.Type.MainMusic);
        // A request for None is ignored as well: it does not stop the track.
        f.music.Play(Music.Type.None);
        f.host.Run(1f);

        // Even a single Volume event would fail this, so no fade may begin, not only no restart.
        Assert.Empty(MusicEvents());
        Assert.True(f.music.audioSource!.isPlaying);
        Assert.Equal(1f, f.music.audioSource.volume);
    }

    [Fact]
    public void With_music_off_a_request_selects_the_track_without_playing_it_and_switching_on_starts_it()
    {
        f.music.SetEnabled(false, updateMusic: true);
        f.music.Play(Music.Type.MainMusic);
        f.host.Run(1f);

        Assert.Equal(Music.Type.MainMusic, f.music.currentType);
        // The clip is already on the output while music is off, so switching on below starts it
        // without another Play.
        Assert.Equal("main_music", f.music.audioSource!.clip?.name);
        Assert.False(f.music.audioSource.isPlaying);
        Assert.DoesNotContain(MusicEvents(), e => e.kind == AudioEventKind.Play);

        f.music.SetEnabled(true, updateMusic: true);
        f.host.Run(1f);

        var play = Assert.Single(MusicEvents(), e => e.kind == AudioEventKind.Play);
        Assert.Equal("main_music", play.clip);
        Assert.True(f.music.audioSource.isPlaying);
        Assert.Equal(1f, f.music.audioSource.volume);
    }

    [Fact]
    public void Switching_music_off_stops_the_track_at_once_and_stores_the_switch()
    {
        StartTrack();

        f.music.SetEnabled(false, updateMusic: true);

        Assert.False(f.music.audioSource!.isPlaying);
        // Exactly one event means there is no fade on the way out, as its Volume events would be
        // counted too.
        Assert.Equal(AudioEventKind.Stop, Assert.Single(MusicEvents()).kind);
        // HasKey tells a stored 0 from a key that was never written.
        Assert.True(CPlayerPrefs.HasKey("music_enabled"));
        Assert.Equal(0, CPlayerPrefs.GetInt("music_enabled"));
        Assert.True(f.music.IsMuted());
    }

    [Fact]
    public void Storing_the_switch_without_updating_leaves_the_track_running()
    {
        StartTrack();

        // Without updateMusic only the stored value changes, so IsEnabled and what the output is
        // doing may disagree afterwards.
        f.music.SetEnabled(false, updateMusic: false);
        f.host.Run(0.5f);

        Assert.True(f.music.audioSource!.isPlaying);
        Assert.False(f.music.IsEnabled());
    }

    [Fact]
    public void Two_requests_close_together_end_with_the_track_selected_and_playing_once_at_full_volume()
    {
        f.music.Play(Music.Type.MainMusic);
        // One frame puts the second request inside the fade that the first one began.
        f.host.Step();
        f.music.Play(Music.Type.MainMusic);
        f.host.Run(2f);

        Assert.True(f.music.audioSource!.isPlaying);
        Assert.Equal(1f, f.music.audioSource.volume);
        // Volume events are skipped; of the rest the last must be a Play, so no Stop may come
        // after the final start.
        Assert.Equal(AudioEventKind.Play, MusicEvents().Last(e => e.kind != AudioEventKind.Volume).kind);
    }

    [Fact]
    public void A_player_without_an_output_ignores_the_switch_and_logs_the_request()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        f.music.audioSource = null;
        Log.Written += OnLog;
        try
        {
            // With no output these calls must return normally, as an exception would fail the
            // test.
            f.music.SetEnabled(false, updateMusic: true);
            f.music.UpdateSetting();
            f.music.Play(Music.Type.MainMusic);
            f.host.Run(1f);
        }
        finally { Log.Written -= OnLog; }

        Assert.Empty(MusicEvents());
        Assert.Contains(errors, e => e.Contains("audioSource"));
    }
}

/// <summary>The music player built before its track is made, as the window game builds it.</summary>
public sealed class MusicAwaitingClipTests : IDisposable
{
    private readonly AudioFixture f = new();
    /// <summary>
    /// Completed by the test, which so decides on which frame the clip becomes available.
    /// </summary>
    private readonly TaskCompletionSource<AudioClip> track = new();
    private readonly Music music;

    public MusicAwaitingClipTests()
    {
        music = Music.Create(new GameObject("Root").transform, track.Task);
        // Lets the new player start before the record is cleared. The fixture's own player also
        // records as "Music", so leftovers from either would be counted by Plays.
        f.host.Step();
        f.audio.Clear();
    }

    public void Dispose() => f.Dispose();

    private List<AudioEvent> Plays() => f.From("Music").Where(e => e.kind == AudioEventKind.Play).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_track_asked_for_early_starts_once_at_full_volume_when_its_clip_arrives_and_not_while_music_is_off(bool offMeanwhile)
    {
        music.Play(Music.Type.MainMusic);
        f.host.Run(1f);
        // A scene asking again while the clip is being made changes nothing.
        music.Play(Music.Type.MainMusic);
        if (offMeanwhile) music.SetEnabled(false, updateMusic: true);
        f.host.Run(1f);
        Assert.Empty(Plays());
        Assert.True(music.WaitingForClip);

        track.SetResult(Synth.MainMusic);
        // Too short for a complete new fade, which needs at least 0.5 s, so full volume here shows
        // that the track does not fade again once its clip arrives.
        f.host.Run(0.5f);

        Assert.False(music.WaitingForClip);
        Assert.Equal(Music.Type.MainMusic, music.currentType);
        Assert.Equal("main_music", music.audioSource!.clip?.name);
        Assert.Equal(1f, music.audioSource.volume);
        Assert.Equal(!offMeanwhile, music.audioSource.isPlaying);
        Assert.Equal(offMeanwhile ? 0 : 1, Plays().Count);
        if (!offMeanwhile) Assert.Equal(("main_music", true), (Plays()[0].clip, Plays()[0].loop));

        if (offMeanwhile) music.SetEnabled(true, updateMusic: true);
        f.host.Run(1f);
        // Both cases end with one start in total: by the switch if music was off, otherwise by the
        // arrival, and then switching nothing must not start it twice.
        Assert.Equal("main_music", Assert.Single(Plays()).clip);
    }
}
