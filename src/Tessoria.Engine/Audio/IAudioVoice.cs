namespace Tessoria.Engine.Audio;

/// <summary>One output of an audio backend: a current clip that plays, loops and stops, plus overlapping one-shots.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Replaces the current clip and plays it from the start.</summary>
    void Play(AudioClip clip, bool loop, float volume);

    /// <summary>Plays a clip once over whatever the voice is playing; it is not the current clip.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Stops the current clip and the one-shots still sounding.</summary>
    void Stop();

    /// <summary>The volume (0 to 1) of the current clip from now on.</summary>
    void SetVolume(float volume);

    /// <summary>True while the current clip sounds (a looping clip until stopped).</summary>
    bool IsPlaying { get; }
}
