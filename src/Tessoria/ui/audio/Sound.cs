using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// The effects player on the persistent root: the button click and the game's effects, all on one output,
/// plus a second output for a repeated effect. The player's switch ("sound_enabled") mutes both outputs, so
/// effects played while it is off are silent and nothing is kept for later.
/// </summary>
public sealed class Sound : Behaviour
{
    public enum Button
    {
        Default = 0,
    }

    public enum Others
    {
        Select = 0,
        OnBoard = 1,
        OnBottom = 2,
        Replay = 3,
        Complete = 4,
    }

    public const string ENABLED_KEY = PrefKeys.SOUND_ENABLED;

    public static Sound? instance;

    public AudioSource? audioSource;
    public AudioSource? loopAudioSource;

    /// <summary>Clips indexed by <see cref="Button"/>.</summary>
    public AudioClip?[] buttonClips = [];

    /// <summary>Clips indexed by <see cref="Others"/>.</summary>
    public AudioClip?[] otherClips = [];

    /// <summary>
    /// Builds the player under the persistent root with the game's own clips: one object carrying the player
    /// and its two outputs.
    /// </summary>
    public static Sound Create(Transform parent)
    {
        var go = new GameObject("Sound", parent);
        var sound = go.AddComponent<Sound>();
        sound.audioSource = go.AddComponent<AudioSource>();
        sound.loopAudioSource = go.AddComponent<AudioSource>();
        sound.loopAudioSource.loop = true;
        sound.buttonClips = [Synth.Click];
        sound.otherClips = [Synth.Select, Synth.OnBoard, Synth.OnBottom, Synth.Replay, Synth.Complete];
        return sound;
    }

    protected override void Awake() => instance = this;

    protected override void Start() => UpdateSetting();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True unless the player switched sound off ("sound_enabled" missing or 1).</summary>
    public bool IsEnabled() => CPlayerPrefs.GetBool(ENABLED_KEY, true);

    public bool IsMuted() => !IsEnabled();

    public void SetEnabled(bool enabled)
    {
        CPlayerPrefs.SetBool(ENABLED_KEY, enabled);
        UpdateSetting();
    }

    /// <summary>Mutes both outputs while sound is switched off, unmutes them otherwise.</summary>
    public void UpdateSetting()
    {
        var muted = IsMuted();
        if (audioSource is { destroyed: false } effects) effects.mute = muted;
        if (loopAudioSource is { destroyed: false } repeated) repeated.mute = muted;
    }

    public void PlayButton(Button type = Button.Default)
    {
        if (Output(audioSource, "audioSource") is { } output && Pick(buttonClips, (int)type, "button", out var clip))
            output.PlayOneShot(clip, 1f);
    }

    /// <summary>Sets the output's volume (it stays set for later clicks), then plays the effect once.</summary>
    public void Play(Others type, float volume = 1f)
    {
        if (Output(audioSource, "audioSource") is not { } output || !Pick(otherClips, (int)type, "effect", out var clip)) return;
        output.volume = volume;
        output.PlayOneShot(clip, 1f);
    }

    public void Play(AudioClip? clip) => Output(audioSource, "audioSource")?.PlayOneShot(clip, 1f);

    /// <summary>Starts another output, if sound is switched on.</summary>
    public void Play(AudioSource? source)
    {
        if (source is { destroyed: false } && IsEnabled()) source.Play();
    }

    public void PlayLooping(Others type, float volume)
    {
        if (Output(loopAudioSource, "loopAudioSource") is not { } output || !Pick(otherClips, (int)type, "effect", out var clip)) return;
        output.volume = volume;
        output.clip = clip;
        output.Play();
    }

    public void StopLooping()
    {
        if (loopAudioSource is { destroyed: false } repeated) repeated.Stop();
    }

    private AudioSource? Output(AudioSource? source, string field)
    {
        if (source is { destroyed: false }) return source;
        Log.Error("Sound on " + name + " has no " + field);
        return null;
    }

    // An index past the table is a configuration error; an empty slot is left to the output to report.
    private bool Pick(AudioClip?[] clips, int index, string kind, out AudioClip? clip)
    {
        var known = index >= 0 && index < clips.Length;
        clip = known ? clips[index] : null;
        if (known) return true;
        Log.Error("Sound on " + name + " has no " + kind + " clip " + index + " (" + clips.Length + " configured)");
        return false;
    }
}
