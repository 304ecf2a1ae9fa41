/*
 * Checks how AudioSource plays, mutes, stops and clamps its volume, using a headless backend that
 * records events instead of making sound. Setup gives each test its own host and a source on an
 * object named "speaker". The tests drive the source, move time on with host.Run or host.Step,
 * then compare isPlaying or the recorded events.
 */
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Audio;

public sealed class AudioSourceTests
{
    private static readonly AudioClip Beep = AudioClip.FromSamples("beep", new float[4410], 44100); // 0.1 s

    private static (HeadlessHost host, HeadlessAudioBackend audio, AudioSource source) Setup()
    {
        var host = new HeadlessHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        return (host, (HeadlessAudioBackend)host.Runtime.Audio, source);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_one_until_stopped()
    {
        var (host, audio, source) = Setup();
        source.clip = Beep;
        source.volume = 0.5f;
        source.Play();
        Assert.True(source.isPlaying);
        // Twice the clip's 0.1 s, so the unlooped clip runs out by itself; the event list below
        // has no Stop for it.
        host.Run(0.2f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        host.Run(1f);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);

        // The Stop event names no clip but still carries the source's volume and loop setting.
        Assert.Equal(
            new[] { (AudioEventKind.Play, "beep", 0.5f, false), (AudioEventKind.Play, "beep", 0.5f, true), (AudioEventKind.Stop, (string?)null, 0.5f, true) },
            audio.Events.Select(e => (e.kind, e.clip, e.volume, e.loop)));
        Assert.All(audio.Events, e => Assert.Equal("speaker", e.source));
    }

    [Fact]
    public void Mute_silences_the_running_clip_and_drops_one_shots_until_unmuted()
    {
        var (host, audio, source) = Setup();
        source.clip = Beep;
        source.loop = true;
        source.volume = 0.8f;
        source.Play();

        source.mute = true;
        source.PlayOneShot(Beep);
        host.Step();
        source.mute = false;
        source.PlayOneShot(Beep, 0.5f);

        Assert.True(source.isPlaying);
        // The one-shot asked for while muted leaves no event. The last one is scaled by the
        // source's volume: 0.8 * 0.5 = 0.4.
        Assert.Equal(
            new[] { (AudioEventKind.Play, 0.8f), (AudioEventKind.Volume, 0f), (AudioEventKind.Volume, 0.8f), (AudioEventKind.OneShot, 0.4f) },
            audio.Events.Select(e => (e.kind, e.volume)));
    }

    [Fact]
    public void Playing_a_missing_clip_is_logged_and_plays_nothing()
    {
        var (_, audio, source) = Setup();
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // Log.Written is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting errors from later tests.
        Log.Written += OnLog;
        try
        {
            // No clip was assigned, so this logs one error and the null one-shot logs the second.
            source.Play();
            source.PlayOneShot(null);
        }
        finally { Log.Written -= OnLog; }

        Assert.Empty(audio.Events);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, line => Assert.Contains("speaker", line));
    }

    [Fact]
    public void Destroying_or_disabling_the_source_stops_its_clip()
    {
        var (host, _, source) = Setup();
        var other = new GameObject("other").AddComponent<AudioSource>();
        foreach (var s in new[] { source, other })
        {
            s.clip = Beep;
            s.loop = true;
            s.Play();
        }

        // Both sources loop, so neither can end by itself within the frame: only the disabling and
        // the destroying can stop them.
        source.gameObject.SetActive(false);
        GameObject.Destroy(other.gameObject);
        host.Step();

        Assert.False(source.isPlaying);
        Assert.False(other.isPlaying);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a clamp made of
    /// plain &lt; and &gt; tests would let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_stays_between_zero_and_one(float set, float expected)
    {
        var (_, _, source) = Setup();
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }
}
