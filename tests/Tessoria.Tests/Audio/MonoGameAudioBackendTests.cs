using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Audio;

public sealed class MonoGameAudioBackendTests
{
    private static readonly AudioClip Tone = Sine("tone", 4410, 44100, 0.06f);

    // A quiet sine of so many samples at the rate.
    private static AudioClip Sine(string name, int samples, int frequency, float step = 0.05f) =>
        AudioClip.FromSamples(name, Enumerable.Range(0, samples).Select(i => MathF.Sin(i * step) * 0.1f).ToArray(), frequency);

    // Runs what the window's game loop runs every frame (it is where a finished piece of a stream is replaced)
    // until the source stops or the limit has passed; how long that took.
    private static TimeSpan PlayOut(AudioSource source, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (source.isPlaying && clock.Elapsed < limit)
        {
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            Thread.Sleep(10);
        }
        return clock.Elapsed;
    }

    private static List<string> CaptureErrors(Action act)
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try { act(); }
        finally { Log.Written -= OnLog; }
        return errors;
    }

    [Fact]
    public void Without_a_device_the_game_runs_silent_after_one_log_line()
    {
        var host = new HeadlessHost();
        var opens = 0;
        var backend = new MonoGameAudioBackend(() =>
        {
            opens++;
            throw new InvalidOperationException("OpenAL device could not be initialized");
        });
        host.Runtime.Audio = backend;
        var music = new GameObject("music").AddComponent<AudioSource>();
        var effects = new GameObject("effects").AddComponent<AudioSource>();

        var errors = CaptureErrors(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                music.clip = Tone;
                music.loop = true;
                music.Play();
                music.volume = i / 20f;
                music.mute = i % 2 == 0;
                effects.PlayOneShot(Tone);
                host.Step();
                effects.Stop();
            }
            GameObject.Destroy(music.gameObject);
            host.Step();
        });

        Assert.Equal(1, opens);
        Assert.True(backend.IsSilent);
        Assert.False(effects.isPlaying);
        var line = Assert.Single(errors);
        Assert.Contains("OpenAL device could not be initialized", line);
    }

    [Fact]
    public void The_real_device_path_plays_or_falls_silent_without_throwing()
    {
        // On a machine without a sound card OpenAL refuses the device; with ALSOFT_DRIVERS=null it opens a
        // null device and the same calls run for real. Either way nothing may throw.
        var host = new HeadlessHost();
        var backend = new MonoGameAudioBackend();
        host.Runtime.Audio = backend;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = Tone;
        source.loop = true;

        source.Play();
        var playing = source.isPlaying;
        source.volume = 0.3f;
        source.PlayOneShot(Tone);
        source.Stop();

        if (backend.IsSilent) Assert.False(playing);
        else Assert.True(playing);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_long_clip_streams_from_its_own_samples_loops_on_and_an_unlooped_one_ends()
    {
        // Streamed past 0.2 s, in pieces of half a second with three queued: 1.6 s of sound needs the queue topped
        // up twice before it ends, which only happens as the device plays the pieces out.
        var host = new HeadlessHost();
        var backend = new MonoGameAudioBackend(streamedSeconds: 0.2f);
        host.Runtime.Audio = backend;
        AudioClip Long(string name) => Sine(name, 12800, 8000);
        var looped = Long("looped");
        var once = Long("once");
        var music = new GameObject("music").AddComponent<AudioSource>();
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        music.clip = looped;
        music.loop = true;
        speaker.clip = once;

        var errors = CaptureErrors(() =>
        {
            music.Play();
            speaker.Play();
            // Without a device (CI opens OpenAL's null one) there is nothing to stream.
            if (backend.IsSilent)
            {
                Assert.False(music.isPlaying || speaker.isPlaying);
                return;
            }
            Assert.True(music.isPlaying && speaker.isPlaying);
            var took = PlayOut(speaker, TimeSpan.FromSeconds(10));
            Assert.False(speaker.isPlaying);
            Assert.InRange(took.TotalSeconds, 1.2, 10);
            Assert.True(music.isPlaying);
            music.volume = 0.5f;
            music.Stop();
            Assert.False(music.isPlaying);
        });

        if (!backend.IsSilent) Assert.Empty(errors);
        // Neither clip was copied whole to the device.
        Assert.Null(looped.backendHandle);
        Assert.Null(once.backendHandle);
    }

    [Fact]
    public void A_stream_starved_while_the_loop_stood_still_plays_on_when_it_runs_again()
    {
        // Two seconds in four pieces, three queued: a loop that stands still longer than that (a window being
        // dragged on some desktops) lets the device run dry; the last piece must still be queued and heard.
        var host = new HeadlessHost();
        var backend = new MonoGameAudioBackend(streamedSeconds: 0.2f);
        host.Runtime.Audio = backend;
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        speaker.clip = Sine("two seconds", 16000, 8000);

        speaker.Play();
        if (backend.IsSilent)
        {
            Assert.False(speaker.isPlaying);
            return;
        }
        Thread.Sleep(2000);
        Assert.True(speaker.isPlaying);
        var took = PlayOut(speaker, TimeSpan.FromSeconds(5));

        Assert.False(speaker.isPlaying);
        Assert.InRange(took.TotalSeconds, 0.2, 2);
    }
}
