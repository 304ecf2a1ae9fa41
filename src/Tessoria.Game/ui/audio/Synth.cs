using System.Diagnostics;
using System.Runtime;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The game's sounds, made by its own code instead of recorded files: the button click, the five game
/// effects and the looping background track. They are rendered once, on a worker thread, and then shared.
/// </summary>
public static class Synth
{
    private static readonly TaskCompletionSource<IReadOnlyList<AudioClip>> EffectsMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static readonly TaskCompletionSource<AudioClip> TrackMade = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static int started;

    /// <summary>
    /// When set, <see cref="EffectClips"/> and <see cref="MusicClip"/> hand out the clips as they are, made or
    /// not, and nothing is made until <see cref="Start"/>: the window game starts the work once its first
    /// frame is drawn, so that making the clips does not slow the window's start. Unset (the headless host and
    /// the tests), asking for the clips makes them and waits, so that every play is heard in the frame it is asked.
    /// </summary>
    public static bool Deferred { get; set; }

    public static AudioClip Click => EffectsNow[0];
    public static AudioClip Select => EffectsNow[1];
    public static AudioClip OnBoard => EffectsNow[2];
    public static AudioClip OnBottom => EffectsNow[3];
    public static AudioClip Replay => EffectsNow[4];
    public static AudioClip Complete => EffectsNow[5];

    /// <summary>The background track; its end runs seamlessly into its start when looped.</summary>
    public static AudioClip MainMusic => Wait(TrackMade.Task).Result;

    /// <summary>Every clip, effects first.</summary>
    public static IReadOnlyList<AudioClip> All => [.. EffectsNow, MainMusic];

    /// <summary>The effects, in the order of the properties above: made already unless <see cref="Deferred"/>.</summary>
    public static Task<IReadOnlyList<AudioClip>> EffectClips() => Deferred ? EffectsMade.Task : Wait(EffectsMade.Task);

    /// <summary>The background track: made already unless <see cref="Deferred"/>.</summary>
    public static Task<AudioClip> MusicClip() => Deferred ? TrackMade.Task : Wait(TrackMade.Task);

    /// <summary>Starts making every clip on a worker thread (once; later calls do nothing).</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        // One after the other, effects first (they are wanted first, and are quick): made side by side, the two
        // would hold their working buffers at once.
        Task.Run(() =>
        {
            Make(EffectsMade, "effects", RenderEffects);
            Make(TrackMade, "music", RenderMusic);
        });
        Task.WhenAll(EffectsMade.Task, TrackMade.Task).ContinueWith(_ => Compact(), TaskScheduler.Default);
    }

    // The float buffers the clips were mixed in are garbage now, in the large-object heap, which the collector
    // does not compact by itself: the holes they leave beside the clips would stay resident for the whole run.
    private static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }

    private static IReadOnlyList<AudioClip> EffectsNow => Wait(EffectsMade.Task).Result;

    // Starts the work if nobody has yet, and returns the task once it has finished, well or not.
    private static Task<T> Wait<T>(Task<T> made)
    {
        Start();
        ((IAsyncResult)made).AsyncWaitHandle.WaitOne();
        return made;
    }

    private static void Make<T>(TaskCompletionSource<T> made, string what, Func<T> render)
    {
        try
        {
            var watch = Stopwatch.StartNew();
            var result = render();
            Log.Info("sounds: " + what + " made in " + watch.ElapsedMilliseconds + " ms");
            made.SetResult(result);
        }
        catch (Exception e)
        {
            Log.Error("sounds: " + what + " could not be made; the game stays silent", e);
            made.SetException(e);
        }
    }

    /// <summary>Writes every clip as "name.wav" into the folder (made if missing), for listening; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var clip in All)
        {
            var path = Path.Combine(directory, clip.name + ".wav");
            File.WriteAllBytes(path, clip.ToWav());
            written.Add(path);
        }
        Log.Info("sounds written: " + string.Join(", ", written));
        return written;
    }

    /// <summary>Renders the effects afresh (the cache aside), in the order of the properties above.</summary>
    internal static IReadOnlyList<AudioClip> RenderEffects()
    {
        var makers = new (string name, Func<float[]> make, int channels)[]
        {
            ("click", SynthEffects.Click, 1),
            ("select", SynthEffects.Select, 1),
            ("on_board", SynthEffects.OnBoard, 1),
            ("on_bottom", SynthEffects.OnBottom, 1),
            ("replay", SynthEffects.Replay, 2),
            ("complete", SynthEffects.Complete, 2),
        };
        var clips = new AudioClip[makers.Length];
        for (var i = 0; i < makers.Length; i++) clips[i] = AudioClip.FromSamples(makers[i].name, makers[i].make(), SynthDsp.RATE, makers[i].channels);
        return clips;
    }

    /// <summary>Renders the background track afresh.</summary>
    internal static AudioClip RenderMusic() => AudioClip.FromPcm16("main_music", SynthMusic.Render(), SynthMusic.RATE, 2);
}
