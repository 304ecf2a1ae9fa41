using Tessoria.Engine.Core;

namespace Tessoria.Engine.Audio;

/// <summary>
/// An audio output on a scene object: a current <see cref="clip"/> that plays (looping or once) and stops,
/// one-shots over it, a volume and a mute. A muted source keeps its clip running silently and drops one-shots,
/// so nothing is queued for later. The output stops when the source is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? voice;
    private IAudioBackend? voiceBackend;
    private float volumeValue = 1f;
    private bool muteValue;

    public AudioClip? clip;

    /// <summary>Whether <see cref="Play"/> loops the clip; read when playback starts.</summary>
    public bool loop;

    /// <summary>0 to 1; applies at once to the clip playing.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(Output);
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            voice?.SetVolume(Output);
        }
    }

    public bool isPlaying => voice != null && voice.IsPlaying;

    private float Output => muteValue ? 0f : volumeValue;

    /// <summary>Plays <see cref="clip"/> from the start; a missing clip is logged and nothing plays.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Error("AudioSource on " + name + " has no clip to play");
            return;
        }
        Voice().Play(clip, loop, Output);
    }

    public void Stop() => voice?.Stop();

    /// <summary>Plays a clip once at volume × <paramref name="volumeScale"/> without touching the current clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Error("AudioSource on " + name + " was asked to play a missing clip");
            return;
        }
        if (muteValue) return;
        Voice().PlayOneShot(oneShot, Math.Clamp(volumeValue * volumeScale, 0f, 1f));
    }

    protected internal override void OnDisable() => voice?.Stop();

    protected internal override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }

    // The voice is made on first use from the runtime's backend, and again if the host has replaced it.
    private IAudioVoice Voice()
    {
        var backend = Runtime.Current.Audio;
        if (voice == null || voiceBackend != backend)
        {
            voice?.Dispose();
            voice = backend.CreateVoice(name);
            voiceBackend = backend;
        }
        return voice;
    }
}
