using System.Runtime.CompilerServices;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The background track: 48 seconds in C major at 80 beats a minute, eight chords of two bars each
/// (C G Am F C G F G) as a slow pad with a soft bass, a plucked arpeggio in eighths, and a bell melody over
/// the second half. Every voice is written into a buffer that wraps around and the hall is run in from the
/// end, so the track loops without a seam. The voices render in parallel.
/// </summary>
internal static class SynthMusic
{
    public const int RATE = SynthDsp.RATE / 2;

    // For lengths only: the pieces are made with a synthesizer that reuses their buffers (see Render).
    private static readonly SynthDsp Dsp = new(RATE);

    private const double BEAT = 0.75;
    private const int BARS = 16;
    private const double BAR = 4 * BEAT;
    private const double CHORD = 2 * BAR;

    private static readonly int[][] Pads =
    [
        [48, 55, 60, 64], [47, 55, 59, 62], [45, 52, 60, 64], [45, 53, 57, 60],
        [48, 55, 60, 64], [47, 55, 62, 67], [48, 53, 57, 65], [50, 55, 59, 62],
    ];

    private static readonly int[] Roots = [36, 43, 45, 41, 36, 43, 41, 43];

    private static readonly int[][] Arpeggios =
    [
        [60, 64, 67, 72], [59, 62, 67, 71], [57, 60, 64, 69], [57, 60, 65, 69],
        [60, 64, 67, 72], [62, 67, 71, 74], [60, 65, 69, 72], [59, 62, 67, 71],
    ];

    // Which tone of the chord (4 = the lowest an octave up) each eighth of the two bars plays.
    private static readonly int[] Pattern = [0, 1, 2, 3, 4, 3, 2, 1, 0, 2, 1, 3, 2, 4, 3, 2];

    // (bar, beat, note, beats) of the melody: bars 9 to 16, over C, G, F and G.
    private static readonly (int bar, double beat, int note, double beats)[] Melody =
    [
        (8, 0, 76, 3), (8, 3, 74, 1), (9, 0, 72, 2), (9, 2, 67, 2),
        (10, 0, 74, 3), (10, 3, 71, 1), (11, 0, 67, 4),
        (12, 0, 69, 2), (12, 2, 72, 2), (13, 0, 77, 3), (13, 3, 76, 1),
        (14, 0, 74, 2), (14, 2, 71, 2), (15, 0, 67, 2), (15, 2, 71, 2),
    ];

    public static double Seconds => BARS * BAR;

    public static float[] Render()
    {
        // Every part (a chord of the pad, two bars of arpeggio, a note) renders on its own into a piece of
        // its own length; the pieces are then added in a fixed order, so the result does not depend on timing.
        // A piece's buffers go back to the synthesizer once it is added, and the next pieces of their lengths
        // are made in them: the track then leaves next to no garbage behind.
        var dsp = new SynthDsp(RATE, new SampleBuffers());
        var parts = new List<Func<Part>>();
        for (var c = 0; c < Pads.Length; c++)
        {
            var chord = c;
            parts.Add(() => PadChord(dsp, chord));
            parts.Add(() => ArpeggioOf(dsp, chord));
        }
        for (var bar = 0; bar < BARS; bar++)
        {
            var b = bar;
            parts.Add(() => BassOf(dsp, b));
        }
        foreach (var note in Melody) parts.Add(() => Bell(dsp, note));
        var frames = Dsp.Frames(Seconds);
        var mix = new float[frames * 2];
        // The hall hears both sides alike: it is fed their average, as one channel.
        var hall = new float[frames];
        // Two pieces at a time, each pair added in order before the next is made: only a few pieces are alive
        // at once (all of them together are several times the track's size; four at a time hold 6 MB more for
        // a few milliseconds less), and the sum is the same, addition for addition, whatever the number of cores.
        var batch = Math.Clamp(Environment.ProcessorCount, 1, 2);
        var pieces = new Part[batch];
        for (var first = 0; first < parts.Count; first += batch)
        {
            var from = first;
            var count = Math.Min(batch, parts.Count - from);
            Parallel.For(0, count, i => pieces[i] = parts[from + i]());
            for (var i = 0; i < count; i++)
            {
                var piece = pieces[i];
                MixStereo(mix, piece.sound, piece.atFrame);
                // A dry bass keeps the low end clear.
                if (piece.reverberant) MixToMono(hall, piece.sound, piece.atFrame);
                dsp.Give(piece.sound);
                pieces[i] = default;
            }
        }
        new SynthReverb(Dsp, 2.8, 0.35f).Apply(hall, 1, mix, 0.45f, loop: true);
        // Quieter than the effects, so that a click or a chime is heard over it.
        SynthDsp.Normalize(mix, 0.4f);
        return mix;
    }

    private readonly record struct Part(int atFrame, float[] sound, bool reverberant);

    private static readonly float[] PadTable = SynthDsp.WaveTable(8, 1.6);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Part PadChord(SynthDsp dsp, int c)
    {
        const double attack = 1.6, release = 2.2;
        // The pad holds nothing above 3.2 kHz, so it is computed at half the rate and drawn out to the full
        // rate afterwards; the low-pass then smooths the steps away.
        const int coarse = 2;
        const double rate = RATE / (double)coarse;
        var n = Dsp.Frames(CHORD + release) / coarse;
        var left = dsp.Take(n);
        var right = dsp.Take(n);
        var notes = Pads[c];
        // Two slightly detuned oscillators per note, one to each side, give the pad its width.
        var phases = new double[notes.Length * 2];
        var steps = new double[notes.Length * 2];
        for (var v = 0; v < notes.Length; v++)
        {
            steps[v * 2] = SynthDsp.Midi(notes[v]) * 0.9985 / rate;
            steps[v * 2 + 1] = SynthDsp.Midi(notes[v]) * 1.0015 / rate;
            phases[v * 2] = v * 0.23 % 1;
            phases[v * 2 + 1] = (v * 0.23 + 0.5) % 1;
        }
        for (var i = 0; i < n; i++)
        {
            var t = i / rate;
            var env = (float)(t < attack ? Smooth(t / attack) : t < CHORD ? 1 : 1 - Smooth((t - CHORD) / release));
            float l = 0, r = 0;
            for (var k = 0; k < steps.Length; k += 2)
            {
                l += SynthDsp.Table(PadTable, ref phases[k], steps[k]);
                r += SynthDsp.Table(PadTable, ref phases[k + 1], steps[k + 1]);
            }
            left[i] = l * env;
            right[i] = r * env;
        }
        var fullLeft = Upsample(dsp, left, coarse);
        var fullRight = Upsample(dsp, right, coarse);
        dsp.Give(left);
        dsp.Give(right);
        Dsp.LowPass(fullLeft, 1400);
        Dsp.LowPass(fullRight, 1400);
        var (near, far) = SynthDsp.Pan(0.6f);
        var stereo = dsp.Take(fullLeft.Length * 2);
        for (var i = 0; i < fullLeft.Length; i++)
        {
            stereo[i * 2] = 0.09f * (near * fullLeft[i] + far * fullRight[i]);
            stereo[i * 2 + 1] = 0.09f * (far * fullLeft[i] + near * fullRight[i]);
        }
        dsp.Give(fullLeft);
        dsp.Give(fullRight);
        return new Part(Dsp.Frames(c * CHORD), stereo, true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Upsample(SynthDsp dsp, float[] signal, int factor)
    {
        var output = dsp.Take(signal.Length * factor);
        for (var i = 0; i < signal.Length; i++)
        {
            var a = signal[i];
            var b = i + 1 < signal.Length ? signal[i + 1] : 0;
            for (var k = 0; k < factor; k++) output[i * factor + k] = a + (b - a) * k / factor;
        }
        return output;
    }

    private static Part BassOf(SynthDsp dsp, int bar)
    {
        var note = dsp.Partials(SynthDsp.Midi(Roots[bar / 2]), BAR, 0.03, (1, 0.5, 1.6), (2, 0.2, 0.8), (3, 0.05, 0.4));
        Dsp.FadeTail(note, 0.4);
        var stereo = dsp.Take(note.Length * 2);
        SynthDsp.Mix(stereo, 2, note, 0, 0.7f, 0.7f, wrap: false);
        dsp.Give(note);
        return new Part(Dsp.Frames(bar * BAR), stereo, false);
    }

    private static Part ArpeggioOf(SynthDsp dsp, int c)
    {
        // Each chord's plucks draw on their own seed, so the parts can render in any order.
        var random = new Random(5 + c);
        var eighth = BEAT / 2;
        const double ring = 1.2;
        var stereo = dsp.Take(Dsp.Frames(CHORD + ring) * 2);
        for (var step = 0; step < 16; step++)
        {
            var chord = Arpeggios[c];
            var index = Pattern[step];
            var note = index == 4 ? chord[0] + 12 : chord[index];
            var accent = step % 4 == 0 ? 1f : 0.75f;
            var pluck = dsp.Pluck(SynthDsp.Midi(note), ring, ring, 0.3f, random);
            Dsp.LowPass(pluck, 3200);
            Dsp.LowPass(pluck, 3200);
            var (l, r) = SynthDsp.Pan(step % 2 == 0 ? -0.35f : 0.35f);
            SynthDsp.Mix(stereo, 2, pluck, Dsp.Frames(step * eighth), 0.8f * 0.16f * accent * l, 0.8f * 0.16f * accent * r, wrap: false);
            dsp.Give(pluck);
        }
        return new Part(Dsp.Frames(c * CHORD), stereo, true);
    }

    private static Part Bell(SynthDsp dsp, (int bar, double beat, int note, double beats) n)
    {
        var bell = dsp.Partials(SynthDsp.Midi(n.note), n.beats * BEAT + 1.5, 0.004, (1, 1, 1.3), (2, 0.3, 0.6), (3, 0.08, 0.3), (4.1, 0.04, 0.15));
        Dsp.FadeTail(bell, 1.2);
        var stereo = dsp.Take(bell.Length * 2);
        SynthDsp.Mix(stereo, 2, bell, 0, 0.9f * 0.13f, 0.9f * 0.15f, wrap: false);
        dsp.Give(bell);
        return new Part(Dsp.Frames(n.bar * BAR + n.beat * BEAT), stereo, true);
    }

    // Adds an interleaved stereo piece at a frame, continuing at the start of the loop past its end.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixStereo(float[] into, float[] piece, int atFrame)
    {
        var start = atFrame * 2 % into.Length;
        var first = Math.Min(piece.Length, into.Length - start);
        for (var i = 0; i < first; i++) into[start + i] += piece[i];
        for (var i = first; i < piece.Length; i++) into[(i - first) % into.Length] += piece[i];
    }

    // Adds the average of an interleaved stereo piece's sides at a frame of a mono buffer, wrapping round as above.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixToMono(float[] into, float[] piece, int atFrame)
    {
        var frames = piece.Length / 2;
        for (var i = 0; i < frames; i++) into[(atFrame + i) % into.Length] += 0.5f * (piece[i * 2] + piece[i * 2 + 1]);
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}
