using System.Runtime.CompilerServices;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// A small hall: two diffusing all-pass filters feed four delay lines that feed back through a Householder
/// matrix, damped a little on every pass. Mono in, stereo out (the lines are tapped differently per side).
/// </summary>
internal sealed class SynthReverb
{
    // Lengths in samples at 44.1 kHz (about 44 to 68 ms for the lines), scaled to the rate in use.
    private static readonly int[] LineLengths = [1931, 2213, 2671, 3011];
    private static readonly int[] DiffuserLengths = [225, 341];
    private const float DIFFUSION = 0.6f;

    private readonly SynthDsp dsp;
    private readonly float[] line0, line1, line2, line3, diffuser0, diffuser1;
    private readonly float g0, g1, g2, g3;
    private readonly float damping;
    private int p0, p1, p2, p3, q0, q1;
    private float d0, d1, d2, d3;

    /// <param name="seconds">the time for the tail to fall by 60 dB</param>
    /// <param name="brightness">0..1: how much of the treble each pass keeps</param>
    public SynthReverb(SynthDsp dsp, double seconds, float brightness)
    {
        this.dsp = dsp;
        var scale = dsp.rate / (double)SynthDsp.RATE;
        var lengths = LineLengths.Select(l => Math.Max(1, (int)(l * scale))).ToArray();
        (line0, line1, line2, line3) = (new float[lengths[0]], new float[lengths[1]], new float[lengths[2]], new float[lengths[3]]);
        diffuser0 = new float[Math.Max(1, (int)(DiffuserLengths[0] * scale))];
        diffuser1 = new float[Math.Max(1, (int)(DiffuserLengths[1] * scale))];
        float Gain(int length) => (float)Math.Pow(10, -3.0 * length / (seconds * dsp.rate));
        (g0, g1, g2, g3) = (Gain(lengths[0]), Gain(lengths[1]), Gain(lengths[2]), Gain(lengths[3]));
        damping = Math.Clamp(brightness, 0.05f, 1f);
    }

    /// <summary>
    /// Adds the reverberation of a mono or stereo buffer into the stereo <paramref name="output"/> at
    /// <paramref name="wet"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(float[] input, int channels, float[] output, float wet)
    {
        var frames = input.Length / channels;
        for (var f = 0; f < frames; f++)
        {
            var x = channels == 1 ? input[f] : 0.5f * (input[f * 2] + input[f * 2 + 1]);
            Step(x, out var left, out var right);
            output[f * 2] += wet * 0.5f * left;
            output[f * 2 + 1] += wet * 0.5f * right;
        }
    }

    /// <summary>
    /// Adds the reverberation of a 16-bit interleaved stereo track into the track itself, at <paramref name="wet"/>;
    /// a sample of the track stands for 1 / <paramref name="scale"/>. Each frame is read before its reverberation
    /// is added to it, so the hall hears the track as it was. The track loops: its last seconds are played through
    /// first, so the tail at its start is the one its end leaves. Returns false when a sum did not fit in 16 bits
    /// (it is held at the limit).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ApplyInPlace(Span<short> track, float scale, float wet)
    {
        var frames = track.Length / 2;
        var unit = 0.5f / scale;
        for (var f = frames - Math.Min(frames, dsp.Frames(4)); f < frames; f++) Step(unit * (track[f * 2] + track[f * 2 + 1]), out _, out _);
        var fits = true;
        var gain = wet * 0.5f * scale;
        for (var f = 0; f < frames; f++)
        {
            Step(unit * (track[f * 2] + track[f * 2 + 1]), out var left, out var right);
            fits &= SynthDsp.AddTo(ref track[f * 2], gain * left);
            fits &= SynthDsp.AddTo(ref track[f * 2 + 1], gain * right);
        }
        return fits;
    }

    // One sample through the hall: what each side hears of it (before the wet gain and the half).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(float x, out float left, out float right)
    {
        var delayed = diffuser0[q0];
        var v = x + DIFFUSION * delayed;
        diffuser0[q0] = v;
        x = delayed - DIFFUSION * v;
        if (++q0 == diffuser0.Length) q0 = 0;
        delayed = diffuser1[q1];
        v = x + DIFFUSION * delayed;
        diffuser1[q1] = v;
        x = delayed - DIFFUSION * v;
        if (++q1 == diffuser1.Length) q1 = 0;

        var o0 = line0[p0];
        var o1 = line1[p1];
        var o2 = line2[p2];
        var o3 = line3[p3];
        d0 += damping * (o0 - d0);
        d1 += damping * (o1 - d1);
        d2 += damping * (o2 - d2);
        d3 += damping * (o3 - d3);
        // Householder feedback: every line gets a mix of all the others, which keeps the energy, so the
        // tail's length is set by the feedback gains alone.
        var half = 0.5f * (d0 + d1 + d2 + d3);
        line0[p0] = x + g0 * (d0 - half);
        line1[p1] = x + g1 * (d1 - half);
        line2[p2] = x + g2 * (d2 - half);
        line3[p3] = x + g3 * (d3 - half);
        if (++p0 == line0.Length) p0 = 0;
        if (++p1 == line1.Length) p1 = 0;
        if (++p2 == line2.Length) p2 = 0;
        if (++p3 == line3.Length) p3 = 0;

        left = o0 - o2 + 0.5f * o1;
        right = o1 - o3 + 0.5f * o2;
    }
}
