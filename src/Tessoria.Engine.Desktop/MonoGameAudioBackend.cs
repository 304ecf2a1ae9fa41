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

    // A clip longer than this is played by streaming it from its own samples: the device then holds a second
    // or so of it at a time rather than a copy of the whole (the background track is 4 MB).
    private const float StreamedSeconds = 8;

    private readonly Action openDevice;
    private readonly float streamedSeconds;
    private bool opened;
    private bool silent;
    private int failures;

    public MonoGameAudioBackend() : this(OpenOpenAl)
    {
    }

    /// <summary>
    /// With the step that opens the device given, so that a missing device can be simulated, and the length
    /// past which clips are streamed, so that streaming can be tried on short clips.
    /// </summary>
    internal MonoGameAudioBackend(Action openDevice, float streamedSeconds = StreamedSeconds)
    {
        this.openDevice = openDevice;
        this.streamedSeconds = streamedSeconds;
    }

    /// <summary>On the real device, streaming clips longer than <paramref name="streamedSeconds"/>.</summary>
    internal MonoGameAudioBackend(float streamedSeconds) : this(OpenOpenAl, streamedSeconds)
    {
    }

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
        private Streamed? streamed;

        public bool IsPlaying
        {
            get
            {
                try
                {
                    if (streamed != null) return streamed.IsPlaying;
                    return current?.State == SoundState.Playing;
                }
                catch (Exception e) { backend.Fail("reading the state", owner, e); return false; }
            }
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            if (!backend.Ready()) return;
            try
            {
                DisposeCurrent();
                if (clip.length > backend.streamedSeconds)
                {
                    streamed = new Streamed(clip, loop, volume, e => backend.Fail("streaming " + clip.name, owner, e));
                    return;
                }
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
                streamed?.Dispose();
                streamed = null;
                foreach (var shot in oneShots) shot.Dispose();
                oneShots.Clear();
            }
            catch (Exception e) { backend.Fail("stopping", owner, e); }
        }

        public void SetVolume(float volume)
        {
            if (current == null && streamed == null) return;
            try
            {
                if (current != null) current.Volume = volume;
                streamed?.SetVolume(volume);
            }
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
            streamed?.Dispose();
            streamed = null;
        }

        private static bool FinishedOneShot(SoundEffectInstance shot)
        {
            if (shot.State != SoundState.Stopped) return false;
            shot.Dispose();
            return true;
        }
    }

    /// <summary>
    /// A clip played from its own samples, half a second at a time, with three pieces queued ahead (the game's
    /// loop runs sixty times a second, at rest too, and tops the queue up as a piece finishes). Looped, the
    /// clip's start follows its end in the queue, so the loop has no gap.
    /// </summary>
    private sealed class Streamed : IDisposable
    {
        private const float PieceSeconds = 0.5f;
        private const int Queued = 3;

        private readonly DynamicSoundEffectInstance instance;
        private readonly byte[] pcm;
        // Each piece is copied here before it is queued: the device takes a copy of what it is given at once,
        // and handed a piece at an offset into the clip MonoGame would make a new array for it every time.
        private readonly byte[] piece;
        private readonly bool loop;
        private readonly Action<Exception> fail;
        private int position;
        private bool failed;

        public Streamed(AudioClip clip, bool loop, float volume, Action<Exception> fail)
        {
            pcm = clip.Pcm16Bytes;
            this.loop = loop;
            this.fail = fail;
            var frameBytes = 2 * clip.channels;
            piece = new byte[Math.Max(1, (int)(clip.frequency * PieceSeconds)) * frameBytes];
            instance = new DynamicSoundEffectInstance(clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Volume = volume };
            instance.BufferNeeded += OnBufferNeeded;
            try
            {
                Fill();
                instance.Play();
            }
            catch
            {
                // The caller reports the failure; the device's source is not left behind with it.
                Dispose();
                throw;
            }
        }

        /// <summary>Until stopped; unlooped, until the last piece has been heard.</summary>
        public bool IsPlaying => !failed && instance.State == SoundState.Playing && (loop || position < pcm.Length || instance.PendingBufferCount > 0);

        public void SetVolume(float volume) => instance.Volume = volume;

        // Raised from the game's loop: an exception here would end the game, so it is reported and the stream stops.
        private void OnBufferNeeded(object? sender, EventArgs e)
        {
            if (failed) return;
            try { Fill(); }
            catch (Exception ex)
            {
                failed = true;
                fail(ex);
            }
        }

        private void Fill()
        {
            while (instance.PendingBufferCount < Queued)
            {
                if (position >= pcm.Length)
                {
                    if (!loop || pcm.Length == 0) return;
                    position = 0;
                }
                var count = Math.Min(piece.Length, pcm.Length - position);
                Buffer.BlockCopy(pcm, position, piece, 0, count);
                instance.SubmitBuffer(piece, 0, count);
                position += count;
            }
        }

        public void Dispose()
        {
            instance.BufferNeeded -= OnBufferNeeded;
            instance.Dispose();
        }
    }
}
