using System.Collections;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Timing;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The background music player on the persistent root: one track per scene, faded out over half a second
/// when the track changes, and left running when a scene asks for the track already playing. The player's
/// switch ("music_enabled") stops the track; the track chosen is still remembered and starts when switched on.
/// A track asked for while its clip is still being made starts, after the usual fade, when the clip arrives.
/// </summary>
public sealed class Music : Behaviour
{
    public enum Type
    {
        None = 0,
        MainMusic = 1,
    }

    public const string ENABLED_KEY = PrefKeys.MUSIC_ENABLED;

    // The fade lowers the volume by a step each interval until it is (about) silent.
    private const float FADE_STEP = 0.2f;
    private const float FADE_INTERVAL = 0.1f;
    private const float SILENT = 0.1f;

    public static Music? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<Music?> instanceSlot = new();

    public AudioSource? audioSource;

    /// <summary>Clips indexed by <see cref="Type"/> (entry 0, for None, stays empty).</summary>
    public AudioClip?[] musicClips = [];

    /// <summary>The track last selected.</summary>
    public Type currentType = Type.None;

    private Task<AudioClip>? coming;
    private bool awaitingClip;

    /// <summary>True until the clip handed to <see cref="Create(Transform, Task{AudioClip})"/> is made.</summary>
    public bool WaitingForClip => coming != null;

    /// <summary>Builds the player under the persistent root with its looping output and the game's track.</summary>
    public static Music Create(Transform parent) => Create(parent, Synth.MusicClip());

    /// <summary>Builds the player with the main track; a clip still being made fills the table when it arrives.</summary>
    public static Music Create(Transform parent, Task<AudioClip> mainMusic)
    {
        var go = new GameObject("Music", parent);
        var music = go.AddComponent<Music>();
        music.audioSource = go.AddComponent<AudioSource>();
        music.audioSource.loop = true;
        music.musicClips = [null, null];
        if (mainMusic.IsCompleted) music.Take(mainMusic);
        else music.coming = mainMusic;
        return music;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True unless the player switched music off ("music_enabled" missing or 1).</summary>
    public bool IsEnabled() => CPlayerPrefs.GetBool(ENABLED_KEY, true);

    public bool IsMuted() => !IsEnabled();

    public void SetEnabled(bool enabled, bool updateMusic)
    {
        CPlayerPrefs.SetBool(ENABLED_KEY, enabled);
        if (updateMusic) UpdateSetting();
    }

    /// <summary>Stops the track when music is switched off; otherwise asks for the current track again.</summary>
    public void UpdateSetting()
    {
        if (audioSource is not { destroyed: false } output) return;
        if (!IsEnabled()) output.Stop();
        else Play();
    }

    /// <summary>
    /// Asks for a track: None is ignored, the track already playing carries on, anything else fades the
    /// output out and switches to it.
    /// </summary>
    public void Play(Type type)
    {
        if (type == Type.None) return;
        if (audioSource is not { destroyed: false } output)
        {
            Log.Error("Music on " + name + " has no audioSource");
            return;
        }
        if (type == currentType && (output.isPlaying || awaitingClip)) return;
        StartCoroutine(Change(output, type));
    }

    public void Play() => Play(currentType);

    public void Stop()
    {
        if (audioSource is { destroyed: false } output) output.Stop();
    }

    // Two requests close together run two of these; the later one finishes last, so its track stays selected.
    private IEnumerator Change(AudioSource output, Type type)
    {
        // Real time: the fade is heard, so it runs at the same pace while the game is paused.
        while (output.volume >= SILENT)
        {
            output.volume -= FADE_STEP;
            yield return new WaitForSecondsRealtime(FADE_INTERVAL);
        }
        output.Stop();
        currentType = type;
        if (coming is { } clip)
        {
            awaitingClip = true;
            while (!clip.IsCompleted) yield return null;
            awaitingClip = false;
            if (coming == clip)
            {
                coming = null;
                Take(clip);
                Log.Info("music: " + type + " starts now that its clip is made");
            }
        }
        // An index past the table is a configuration error; an empty slot is left to the output to report.
        var index = (int)type;
        var known = index < musicClips.Length;
        if (!known) Log.Error("Music on " + name + " has no clip for " + type + " (" + musicClips.Length + " configured)");
        output.clip = known ? musicClips[index] : null;
        if (known && IsEnabled()) output.Play();
        output.volume = 1f;
    }

    // A clip that could not be made leaves its slot empty, which the output reports when asked to play it.
    private void Take(Task<AudioClip> mainMusic)
    {
        if (mainMusic.IsCompletedSuccessfully) musicClips[(int)Type.MainMusic] = mainMusic.Result;
    }
}
