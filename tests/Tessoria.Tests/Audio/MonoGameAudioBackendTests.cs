using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;

namespace Tessoria.Tests.Audio;

public sealed class MonoGameAudioBackendTests
{
    private static readonly AudioClip Tone = AudioClip.FromSamples("tone", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.06f) * 0.1f).ToArray(), 44100);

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
}
