using Microsoft.Xna.Framework.Audio;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// The sound device through MonoGame (OpenAL). The device is opened on first use; when that fails (no sound
/// card: OpenAL throws within a few milliseconds) one line is logged and every later call does nothing, so
/// the game runs silent. Later failures of single calls are logged a few times and then no more.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private const int MaxLoggedFailures = 3;

    private readonly Action openDevice;
    private bool opened;
    private bool silent;
    private int failures;

    public MonoGameAudioBackend() : this(OpenOpenAl)
    {
    }

    /// <summary>With the step that opens the device given, so that a missing device can be simulated.</summary>
    internal MonoGameAudioBackend(Action openDevice) => this.openDevice = openDevice;

    /// <summary>True once opening the device has failed: nothing will be heard for the rest of the run.</summary>
    public bool IsSilent => silent;

    public IAudioVoice CreateVoice(string owner) => new Voice(this, owner);

    // Making a first sound buffer is what makes MonoGame open the OpenAL device.
    private static void OpenOpenAl()
    {
        using var probe = new SoundEffect(new byte[2], AudioClip.MinFrequency, AudioChannels.Mono);
    }

    private bool Ready()
    {
        if (opened) return true;
        if (silent) return false;
        try
        {
            openDevice();
            opened = true;
        }
        catch (Exception e)
        {
            silent = true;
            Log.Error("audio: no sound device, the game runs silent (" + e.GetType().Name + ": " + e.Message + ")");
        }
        return opened;
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.backendHandle is SoundEffect made && !made.IsDisposed) return made;
        // The clip already holds the little-endian bytes the device takes: nothing is copied here.
        var effect = new SoundEffect(clip.Pcm16Bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.name };
        clip.backendHandle = effect;
        return effect;
    }

    private void Fail(string what, string owner, Exception e)
    {
        if (++failures > MaxLoggedFailures) return;
        Log.Error("audio: " + what + " failed on " + owner + " (" + e.GetType().Name + ": " + e.Message + ")"
            + (failures == MaxLoggedFailures ? "; further audio failures are not logged" : ""));
    }

    private sealed class Voice(MonoGameAudioBackend backend, string owner) : IAudioVoice
    {
        private readonly List<SoundEffectInstance> oneShots = new();
        private SoundEffectInstance? current;

        public bool IsPlaying
        {
            get
            {
                if (current == null) return false;
                try { return current.State == SoundState.Playing; }
                catch (Exception e) { backend.Fail("reading the state", owner, e); return false; }
            }
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            if (!backend.Ready()) return;
            try
            {
                DisposeCurrent();
                current = backend.EffectOf(clip).CreateInstance();
                // A looped instance must be marked before its first play.
                current.IsLooped = loop;
                current.Volume = volume;
                current.Play();
            }
            catch (Exception e) { backend.Fail("playing " + clip.name, owner, e); }
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (!backend.Ready()) return;
            try
            {
                oneShots.RemoveAll(FinishedOneShot);
                var shot = backend.EffectOf(clip).CreateInstance();
                shot.Volume = volume;
                shot.Play();
                oneShots.Add(shot);
            }
            catch (Exception e) { backend.Fail("playing " + clip.name, owner, e); }
        }

        public void Stop()
        {
            if (!backend.opened) return;
            try
            {
                current?.Stop();
                foreach (var shot in oneShots) shot.Dispose();
                oneShots.Clear();
            }
            catch (Exception e) { backend.Fail("stopping", owner, e); }
        }

        public void SetVolume(float volume)
        {
            if (current == null) return;
            try { current.Volume = volume; }
            catch (Exception e) { backend.Fail("setting the volume", owner, e); }
        }

        public void Dispose()
        {
            if (!backend.opened) return;
            try
            {
                DisposeCurrent();
                foreach (var shot in oneShots) shot.Dispose();
                oneShots.Clear();
            }
            catch (Exception e) { backend.Fail("releasing", owner, e); }
        }

        private void DisposeCurrent()
        {
            current?.Dispose();
            current = null;
        }

        private static bool FinishedOneShot(SoundEffectInstance shot)
        {
            if (shot.State != SoundState.Stopped) return false;
            shot.Dispose();
            return true;
        }
    }
}
