/*
 * Checks the synthesised clips themselves: their length, loudness and clean edges, the music's
 * loop point, that rendering is repeatable, and that WAV files keep every sample. Channel and Rms
 * turn a clip's 16-bit data into values that can be measured. The repeat tests compare a new
 * rendering sample by sample with the clips that Synth already holds.
 */
using Tessoria.Engine.Audio;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Samples are interleaved, so channel c of frame i lies at i * channels + c: in a stereo clip
    /// the right sample of frame 3 is at index 7. Dividing by 32768 maps the 16-bit range to -1 up
    /// to just under 1.
    /// </summary>
    private static float[] Channel(AudioClip clip, int channel)
    {
        var data = clip.Data;
        var values = new float[clip.samples];
        for (var i = 0; i < values.Length; i++) values[i] = data[i * clip.channels + channel] / 32768f;
        return values;
    }

    private static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v));

    public static TheoryData<string> Effects => new() { "click", "select", "on_board", "on_bottom", "replay", "complete" };

    /// <summary>
    /// Single throws if a name is missing or used twice, so this also guards the names.
    /// </summary>
    private static AudioClip Named(string name) => Synth.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_short_audible_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var clip = Named(name);

        Assert.InRange(clip.length, 0.03f, 3f);
        for (var ch = 0; ch < clip.channels; ch++)
        {
            var x = Channel(clip, ch);
            // The upper bound stays below full scale, so a clip flattened at the 16-bit limit
            // would fail.
            Assert.InRange(x.Max(Math.Abs), 0.2f, 0.95f);
            // A peak can come from one lone spike; the mean level shows that the clip as a whole
            // can be heard.
            Assert.True(Rms(x) > 0.01, name + " is nearly silent");
            // A sound that begins or ends away from zero makes the wave jump, which is heard as a
            // click.
            Assert.InRange(Math.Abs(x[0]), 0, 0.01f);
            Assert.InRange(Math.Abs(x[^1]), 0, 0.01f);
        }
    }

    [Fact]
    public void The_music_is_a_stereo_track_of_half_a_minute_to_a_minute_that_loops_without_a_step()
    {
        var music = Synth.MainMusic;

        Assert.Equal(2, music.channels);
        Assert.InRange(music.length, 30f, 60f);
        for (var ch = 0; ch < 2; ch++)
        {
            var x = Channel(music, ch);
            Assert.InRange(x.Max(Math.Abs), 0.1f, 0.9f);
            // Its quietest second is still music: no gap in the loop.
            var second = music.frequency;
            // Cuts the channel into whole seconds; the division drops a last part second, so 30.5
            // s would give 30 windows.
            var quietest = Enumerable.Range(0, x.Length / second).Min(s => Rms(x[(s * second)..((s + 1) * second)]));
            Assert.True(quietest > 0.02, "a second of the track is nearly silent: " + quietest);
            // Across the loop point the wave moves no more than it does between neighbouring samples elsewhere.
            var steps = Enumerable.Range(1, x.Length - 1).Select(i => Math.Abs(x[i] - x[i - 1])).OrderBy(v => v).ToArray();
            var seam = Math.Abs(x[0] - x[^1]);
            // The limit comes from the track itself: the jump from last to first sample may not
            // exceed the step that 99% of neighbouring samples stay within. With 1000 sorted steps
            // that is the one at index 990.
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], "the loop point jumps by " + seam);
        }
    }

    [Fact]
    public void Rendering_again_gives_the_same_effects()
    {
        var again = Synth.RenderEffects();

        // The effects come first in Synth.All, so index i means the same clip in both lists;
        // comparing names first makes sure of that.
        Assert.Equal(Synth.All.Take(again.Count).Select(c => c.name), again.Select(c => c.name));
        for (var i = 0; i < again.Count; i++) Assert.True(Synth.All[i].Data.SequenceEqual(again[i].Data), again[i].name + " differs");
    }

    [Fact]
    public void Rendering_again_gives_the_same_music()
    {
        // The track's pieces are made in buffers that earlier pieces handed back: none may carry into the next.
        var again = Synth.RenderMusic();

        Assert.True(Synth.MainMusic.Data.SequenceEqual(again.Data), "the music differs when made again");
    }

    [Fact]
    public void Every_clip_is_written_as_a_wav_file_that_reads_back_the_same()
    {
        // The GUID keeps runs apart. The inner "out" folder does not exist yet, so WriteAll has to
        // create the whole path, and the clean-up deletes its parent.
        var folder = Path.Combine(Path.GetTempPath(), "tessoria-sounds-" + Guid.NewGuid().ToString("N"), "out");
        try
        {
            var files = Synth.WriteAll(folder);

            // WriteAll must return its files in the order of Synth.All, as the sequences are
            // compared item by item.
            Assert.Equal(Synth.All.Select(c => c.name + ".wav"), files.Select(Path.GetFileName));
            foreach (var clip in Synth.All)
            {
                var back = AudioClip.FromWav(clip.name, File.ReadAllBytes(Path.Combine(folder, clip.name + ".wav")));
                Assert.Equal((clip.frequency, clip.channels), (back.frequency, back.channels));
                Assert.True(clip.Data.SequenceEqual(back.Data), clip.name + " changed on the way through the file");
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); }
    }
}
