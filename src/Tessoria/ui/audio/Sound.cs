using System.Collections;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The effects player on the persistent root: the button click and the game's effects, all on one output,
/// plus a second output for a repeated effect. The player's switch ("sound_enabled") mutes both outputs, so
/// effects played while it is off are silent and nothing is kept for later. While the clips are still being
/// made, an effect asked for waits for them and is heard when they arrive if that is within
/// <see cref="STILL_TIMELY"/> of the request; a later one would no longer match what the player did and is dropped.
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

    /// <summary>Seconds (real time) an effect asked for before its clip was made may wait for it.</summary>
    public const double STILL_TIMELY = 0.3;

    public static Sound? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<Sound?> instanceSlot = new();

    public AudioSource? audioSource;
    public AudioSource? loopAudioSource;

    /// <summary>Clips indexed by <see cref="Button"/>.</summary>
    public AudioClip?[] buttonClips = [];

    /// <summary>Clips indexed by <see cref="Others"/>.</summary>
    public AudioClip?[] otherClips = [];

    private Task<IReadOnlyList<AudioClip>>? coming;
    private readonly List<(Action play, double asked)> waiting = [];
    private Action? waitingLoop;

    /// <summary>True until the clips handed to <see cref="Create(Transform, Task{IReadOnlyList{AudioClip}})"/> are made.</summary>
    public bool WaitingForClips => coming != null;

    /// <summary>
    /// Builds the player under the persistent root with the game's own clips: one object carrying the player
    /// and its two outputs.
    /// </summary>
    public static Sound Create(Transform parent) => Create(parent, Synth.EffectClips());

    /// <summary>
    /// Builds the player with the button click and the five game effects, in <see cref="Synth"/>'s order; clips
    /// still being made fill the tables when they arrive.
    /// </summary>
    public static Sound Create(Transform parent, Task<IReadOnlyList<AudioClip>> clips)
    {
        var go = new GameObject("Sound", parent);
        var sound = go.AddComponent<Sound>();
        sound.audioSource = go.AddComponent<AudioSource>();
        sound.loopAudioSource = go.AddComponent<AudioSource>();
        sound.loopAudioSource.loop = true;
        sound.buttonClips = new AudioClip?[Enum.GetValues<Button>().Length];
        sound.otherClips = new AudioClip?[Enum.GetValues<Others>().Length];
        if (clips.IsCompleted) sound.Take(clips);
        else sound.coming = clips;
        return sound;
    }

    protected override void Awake()
    {
        instance = this;
        // Every button of every screen and dialog clicks through this one rule, pointer or keyboard.
        Tessoria.Engine.UI.Button.clickFeedback = ClickOf;
    }

    private static void ClickOf(Tessoria.Engine.UI.Button pressed)
    {
        if (instance is { destroyed: false } sound) sound.PlayButton(Button.Default);
    }

    protected override void Start()
    {
        UpdateSetting();
        if (coming is { } clips) StartCoroutine(TakeWhenMade(clips));
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (Tessoria.Engine.UI.Button.clickFeedback == ClickOf) Tessoria.Engine.UI.Button.clickFeedback = null;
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
        if (Later(() => PlayButton(type))) return;
        if (Output(audioSource, "audioSource") is { } output && Pick(buttonClips, (int)type, "button", out var clip))
            output.PlayOneShot(clip, 1f);
    }

    /// <summary>Sets the output's volume (it stays set for later clicks), then plays the effect once.</summary>
    public void Play(Others type, float volume = 1f)
    {
        if (Later(() => Play(type, volume))) return;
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
        // The repeated effect carries on until stopped, so it starts whenever its clip arrives.
        if (coming != null)
        {
            waitingLoop = () => PlayLooping(type, volume);
            return;
        }
        if (Output(loopAudioSource, "loopAudioSource") is not { } output || !Pick(otherClips, (int)type, "effect", out var clip)) return;
        output.volume = volume;
        output.clip = clip;
        output.Play();
    }

    public void StopLooping()
    {
        waitingLoop = null;
        if (loopAudioSource is { destroyed: false } repeated) repeated.Stop();
    }

    // While the clips are being made, keeps the play for their arrival (unless sound is off) and says so.
    private bool Later(Action play)
    {
        if (coming == null) return false;
        if (IsEnabled()) waiting.Add((play, Time.unscaledTimeAsDouble));
        return true;
    }

    private IEnumerator TakeWhenMade(Task<IReadOnlyList<AudioClip>> clips)
    {
        while (!clips.IsCompleted) yield return null;
        if (coming != clips) yield break;
        coming = null;
        Take(clips);
        var now = Time.unscaledTimeAsDouble;
        var dropped = 0;
        foreach (var (play, asked) in waiting)
        {
            if (now - asked <= STILL_TIMELY) play();
            else dropped++;
        }
        waiting.Clear();
        if (dropped > 0) Log.Info("sounds: " + dropped + " effects asked for before their clips were made came too late and were dropped");
        var loop = waitingLoop;
        waitingLoop = null;
        loop?.Invoke();
    }

    // Clips that could not be made leave the tables empty: every play is then reported by the output.
    private void Take(Task<IReadOnlyList<AudioClip>> clips)
    {
        if (!clips.IsCompletedSuccessfully) return;
        var made = clips.Result;
        for (var i = 0; i < buttonClips.Length; i++) buttonClips[i] = made[i];
        for (var i = 0; i < otherClips.Length; i++) otherClips[i] = made[buttonClips.Length + i];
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
