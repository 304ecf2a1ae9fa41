using Tessoria.Game.UI.Audio;

namespace Tessoria.Tests.Audio;

public sealed class SynthDspTests
{
    private static readonly SynthDsp Dsp = new(44100);

    // The pitch of a steady stretch of sound from its repetition (autocorrelation), down to 60 Hz.
    private static double Pitch(float[] x, int rate)
    {
        var from = rate / 20;
        var window = rate / 10;
        double Correlation(int lag)
        {
            double sum = 0;
            for (var i = from; i < from + window; i++) sum += x[i] * x[i + lag];
            return sum;
        }
        // Past the first dip below zero, the first peak nearly as high as the highest is the period (later
        // peaks at whole multiples of it are about as high).
        var lags = Enumerable.Range(0, rate / 60 + 2).Select(lag => lag < 1 ? 0 : Correlation(lag)).ToArray();
        var dip = Array.FindIndex(lags, 1, c => c < 0);
        var highest = lags.Skip(dip).Max();
        var best = Enumerable.Range(dip, lags.Length - dip - 1).First(l => lags[l] >= 0.9 * highest && lags[l] >= lags[l - 1] && lags[l] >= lags[l + 1]);
        var bestValue = lags[best];
        // A parabola through the peak and its neighbours places it between samples.
        var (a, b, d) = (Correlation(best - 1), bestValue, Correlation(best + 1));
        var shift = 0.5 * (a - d) / (a - 2 * b + d);
        return rate / (best + shift);
    }

    [Fact]
    public void A_sound_made_in_a_handed_back_buffer_is_the_same_as_one_made_in_a_fresh_array()
    {
        var buffers = new SampleBuffers();
        var reusing = new SynthDsp(44100, buffers);
        var first = reusing.Partials(440, 0.5, 0.01, (1, 1, 0.3), (2, 0.4, 0.1));
        reusing.Give(first);

        // The partials are added into the buffer: one handed out again uncleared would sound twice as loud.
        var again = reusing.Partials(440, 0.5, 0.01, (1, 1, 0.3), (2, 0.4, 0.1));

        Assert.Same(first, again);
        Assert.Equal(1, buffers.Made);
        Assert.Equal(Dsp.Partials(440, 0.5, 0.01, (1, 1, 0.3), (2, 0.4, 0.1)), again);
    }

    [Fact]
    public void Mixing_into_a_16_bit_track_rounds_wraps_past_the_end_and_holds_a_sum_that_does_not_fit()
    {
        // Three stereo frames; the sound starts at the last one and runs on into the first two.
        var track = new short[] { 0, 0, 0, 0, 32000, -32000 };

        var fits = SynthDsp.MixInto(track, [1f, 0.5f, 2f], 2, 1000.4f, -1000.4f);

        Assert.False(fits);
        Assert.Equal(new short[] { 500, -500, 2001, -2001, short.MaxValue, short.MinValue }, track);
        Assert.True(SynthDsp.MixInto(track, [-1f], 0, 500, 500));
        Assert.Equal(new short[] { 0, -1000 }, track[..2]);
    }

    [Fact]
    public void The_music_mixed_too_loud_for_16_bits_is_refused_rather_than_clipped()
    {
        Assert.Null(SynthMusic.TryRender(200_000));
    }

    [Fact]
    public void Buffers_are_handed_out_again_only_at_their_own_length()
    {
        var buffers = new SampleBuffers();
        var given = buffers.Take(100);
        buffers.Give(given);

        var other = buffers.Take(99);
        var same = buffers.Take(100);
        var fresh = buffers.Take(100);

        Assert.Equal(99, other.Length);
        Assert.Same(given, same);
        Assert.NotSame(given, fresh);
        Assert.Equal(3, buffers.Made);
    }

    [Theory]
    [InlineData(110.0)]
    [InlineData(392.0)]
    [InlineData(1046.5)]
    public void A_plucked_string_sounds_at_the_pitch_asked_for(double freq)
    {
        var pluck = Dsp.Pluck((float)freq, 0.5, 1.0, 0.5f, new Random(1));

        var cents = 1200 * Math.Log2(Pitch(pluck, Dsp.rate) / freq);

        Assert.InRange(cents, -5, 5);
    }

    [Theory]
    [InlineData(65.4)]
    [InlineData(523.25)]
    [InlineData(1318.5)]
    public void A_bell_tone_sounds_at_its_fundamental(double freq)
    {
        var bell = Dsp.Partials((float)freq, 0.5, 0.002, (1, 1, 1), (2, 0.3, 0.5), (3, 0.1, 0.3));

        var cents = 1200 * Math.Log2(Pitch(bell, Dsp.rate) / freq);

        Assert.InRange(cents, -5, 5);
    }

    [Fact]
    public void A_buffer_that_wraps_continues_a_sound_at_its_start()
    {
        var into = new float[10 * 2];
        SynthDsp.Mix(into, 2, [1, 2, 3, 4], atFrame: 8, left: 1, right: 0.5f, wrap: true);

        Assert.Equal(new float[] { 3, 1.5f, 4, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0.5f, 2, 1 }, into);
    }
}
