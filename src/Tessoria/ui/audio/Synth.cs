using System.Diagnostics;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// The game's sounds, made by its own code instead of recorded files: the button click, the five game
/// effects and the looping background track. They are rendered once, on first use, and then shared.
/// </summary>
public static class Synth
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> Effects = new(() => Timed("effects", RenderEffects));
    private static readonly Lazy<AudioClip> Track = new(() => Timed("music", RenderMusic));

    public static AudioClip Click => Effects.Value[0];
    public static AudioClip Select => Effects.Value[1];
    public static AudioClip OnBoard => Effects.Value[2];
    public static AudioClip OnBottom => Effects.Value[3];
    public static AudioClip Replay => Effects.Value[4];
    public static AudioClip Complete => Effects.Value[5];

    /// <summary>The background track; its end runs seamlessly into its start when looped.</summary>
    public static AudioClip MainMusic => Track.Value;

    /// <summary>Every clip, effects first.</summary>
    public static IReadOnlyList<AudioClip> All => [.. Effects.Value, MainMusic];

    /// <summary>
    /// Starts making every clip on a worker thread, so that the first scene, which builds the players, finds
    /// them ready instead of waiting a few hundred milliseconds; a clip asked for sooner waits for that work.
    /// </summary>
    public static void Prepare()
    {
        Task.Run(() => Effects.Value);
        Task.Run(() => Track.Value);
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
        Parallel.For(0, makers.Length, i => clips[i] = AudioClip.FromSamples(makers[i].name, makers[i].make(), SynthDsp.RATE, makers[i].channels));
        return clips;
    }

    /// <summary>Renders the background track afresh.</summary>
    internal static AudioClip RenderMusic() => AudioClip.FromSamples("main_music", SynthMusic.Render(), SynthMusic.RATE, 2);

    private static T Timed<T>(string what, Func<T> render)
    {
        var watch = Stopwatch.StartNew();
        var result = render();
        Log.Info("sounds: " + what + " made in " + watch.ElapsedMilliseconds + " ms");
        return result;
    }
}
