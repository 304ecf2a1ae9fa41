using System.Runtime.CompilerServices;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The building blocks of the clip synthesizer: tones, plucked strings, envelopes, a filter and mixing into a
/// buffer that wraps around (so that a looping track's tails run on into its start).
/// </summary>
internal sealed class SynthDsp
{
    /// <summary>The rate of the effects; the background track, which holds nothing high, uses half.</summary>
    public const int RATE = 44100;

    public readonly int rate;

    // Where the sounds made here take their buffers from; null: fresh arrays.
    private readonly SampleBuffers? buffers;

    public SynthDsp(int rate, SampleBuffers? buffers = null)
    {
        this.rate = rate;
        this.buffers = buffers;
    }

    /// <summary>A zeroed buffer of <paramref name="length"/> samples, from this synthesizer's buffers when it has them.</summary>
    public float[] Take(int length) => buffers?.Take(length) ?? new float[length];

    /// <summary>Hands a buffer that is no longer read back to this synthesizer's buffers, for the next sound of its length.</summary>
    public void Give(float[] buffer) => buffers?.Give(buffer);

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public int Frames(double seconds) => (int)Math.Round(seconds * rate);

    /// <summary>
    /// A sum of sine partials (ratio to the fundamental, level, decay time constant in seconds), each decaying
    /// on its own: bells and chimes. The oscillators rotate a phasor instead of calling sin per sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Partials(float freq, double seconds, double attack, params (double ratio, double level, double decay)[] partials)
    {
        var n = Frames(seconds);
        var output = Take(n);
        foreach (var (ratio, level, decay) in partials)
        {
            var w = 2 * Math.PI * freq * ratio / rate;
            if (w >= Math.PI) continue; // above the Nyquist frequency it would alias
            var (c, s) = (Math.Cos(w), Math.Sin(w));
            double x = 1, y = 0;
            var fall = Math.Exp(-1.0 / (decay * rate));
            var amp = level;
            for (var i = 0; i < n; i++)
            {
                output[i] += (float)(y * amp);
                (x, y) = (x * c - y * s, x * s + y * c);
                amp *= fall;
            }
        }
        ApplyAttack(output, attack);
        return output;
    }

    /// <summary>
    /// A plucked string (Karplus-Strong): a burst of filtered noise circulating in a delay one period long,
    /// softened a little on every pass. <paramref name="brightness"/> in (0, 1] shapes the burst.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Pluck(float freq, double seconds, double ringSeconds, float brightness, Random random)
    {
        var n = Frames(seconds);
        var y = Take(n);
        // The two-point average delays by half a sample, which the period makes up for.
        var delay = rate / (double)freq - 0.5;
        var burst = Math.Min(n, (int)Math.Ceiling(delay) + 1);
        float smooth = 0;
        for (var i = 0; i < burst; i++)
        {
            smooth += brightness * ((float)(random.NextDouble() * 2 - 1) - smooth);
            y[i] = smooth;
        }
        RemoveMean(y, burst);
        var gain = Math.Pow(0.001, 1.0 / (freq * ringSeconds));
        for (var i = burst; i < n; i++)
        {
            var t = i - delay;
            var k = (int)t;
            var f = t - k;
            var a = y[k - 1] + (y[k] - y[k - 1]) * f;
            var b = y[k] + (y[k + 1 < i ? k + 1 : k] - y[k]) * f;
            y[i] = (float)(gain * 0.5 * (a + b));
        }
        ApplyAttack(y, 0.001);
        FadeTail(y, 0.02);
        return y;
    }

    /// <summary>A sine whose frequency follows <paramref name="freqAt"/> (of time in seconds), for glides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Glide(Func<double, double> freqAt, double seconds, double attack, double decay, float secondHarmonic = 0)
    {
        var n = Frames(seconds);
        var output = Take(n);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)rate;
            phase += 2 * Math.PI * freqAt(t) / rate;
            var env = Math.Exp(-t / decay);
            output[i] = (float)((Math.Sin(phase) + secondHarmonic * Math.Sin(2 * phase)) * env);
        }
        ApplyAttack(output, attack);
        FadeTail(output, 0.01);
        return output;
    }

    /// <summary>One cycle of a soft harmonic wave (levels falling as 1/n^tilt), for table oscillators.</summary>
    public static float[] WaveTable(int harmonics, double tilt, int size = 4096)
    {
        var table = new float[size + 1];
        for (var h = 1; h <= harmonics; h++)
        {
            var level = 1 / Math.Pow(h, tilt);
            for (var i = 0; i <= size; i++) table[i] += (float)(level * Math.Sin(2 * Math.PI * h * i / size));
        }
        return table;
    }

    /// <summary>Reads a table oscillator and advances <paramref name="phase"/> (0..1) by <paramref name="step"/> cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Table(float[] table, ref double phase, double step)
    {
        var size = table.Length - 1;
        var p = phase * size;
        var i = (int)p;
        var f = (float)(p - i);
        phase += step;
        if (phase >= 1) phase -= 1;
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    /// <summary>A one-pole low-pass filter in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(float[] signal, double cutoff)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
        float state = 0;
        for (var i = 0; i < signal.Length; i++)
        {
            state += a * (signal[i] - state);
            signal[i] = state;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Noise(double seconds, double decay, Random random)
    {
        var n = Frames(seconds);
        var output = Take(n);
        for (var i = 0; i < n; i++) output[i] = (float)((random.NextDouble() * 2 - 1) * Math.Exp(-i / (decay * rate)));
        return output;
    }

    /// <summary>
    /// Adds a mono sound into an interleaved buffer of <paramref name="channels"/> at a frame offset, with a
    /// gain per side. With <paramref name="wrap"/> what runs past the end continues at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] into, int channels, float[] sound, int atFrame, float left, float right, bool wrap)
    {
        var frames = into.Length / channels;
        for (var i = 0; i < sound.Length; i++)
        {
            var f = atFrame + i;
            if (f >= frames)
            {
                if (!wrap) break;
                f %= frames;
            }
            if (channels == 1) into[f] += sound[i] * left;
            else
            {
                into[f * 2] += sound[i] * left;
                into[f * 2 + 1] += sound[i] * right;
            }
        }
    }

    /// <summary>
    /// Adds a mono sound, rounded, into an interleaved stereo 16-bit track at a frame offset, with a gain per side;
    /// what runs past the end continues at the start. Returns false when a sum did not fit (held at the limit).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool MixInto(Span<short> track, float[] sound, int atFrame, float left, float right)
    {
        var frames = track.Length / 2;
        var fits = true;
        var f = atFrame % frames;
        for (var i = 0; i < sound.Length; i++)
        {
            fits &= AddTo(ref track[f * 2], sound[i] * left);
            fits &= AddTo(ref track[f * 2 + 1], sound[i] * right);
            if (++f == frames) f = 0;
        }
        return fits;
    }

    /// <summary>Adds a value to a 16-bit sample, rounded; false (and the sample held at the limit) when the sum does not fit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AddTo(ref short sample, float value)
    {
        var sum = sample + (long)MathF.Round(value);
        if (sum is >= short.MinValue and <= short.MaxValue)
        {
            sample = (short)sum;
            return true;
        }
        sample = sum < 0 ? short.MinValue : short.MaxValue;
        return false;
    }

    /// <summary>Gains for a position from -1 (left) to 1 (right) that keep the loudness constant.</summary>
    public static (float left, float right) Pan(float position)
    {
        var angle = (position + 1) * MathF.PI / 4;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Scales the signal so that its loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] signal, float peak)
    {
        var max = 0f;
        foreach (var s in signal) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < signal.Length; i++) signal[i] *= k;
    }

    // A short ramp at the start keeps a sound from starting with an audible step.
    private void ApplyAttack(float[] signal, double seconds)
    {
        var n = Math.Min(signal.Length, Math.Max(1, Frames(seconds)));
        for (var i = 0; i < n; i++) signal[i] *= i / (float)n;
    }

    // And a short fade at the end keeps it from stopping with one.
    public void FadeTail(float[] signal, double seconds)
    {
        var n = Math.Min(signal.Length, Frames(seconds));
        for (var i = 0; i < n; i++) signal[signal.Length - 1 - i] *= i / (float)n;
    }

    private static void RemoveMean(float[] signal, int count)
    {
        if (count == 0) return;
        var mean = 0f;
        for (var i = 0; i < count; i++) mean += signal[i];
        mean /= count;
        for (var i = 0; i < count; i++) signal[i] -= mean;
    }
}
