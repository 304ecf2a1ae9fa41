using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Audio;

/// <summary>
/// The background track: 48 seconds in C major at 80 beats a minute, eight chords of two bars each
/// (C G Am F C G F G) as a slow pad with a soft bass, a plucked arpeggio in eighths, and a bell melody over
/// the second half. Every voice is written into a buffer that wraps around and the hall is run in from the
/// end, so the track loops without a seam.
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

    // How many steps of the 16-bit track one unit of the mix is. The sum of every voice peaks near 1.04, so it
    // sits at about two thirds of full scale: room for the parts to change, and a fine step for quiet tails.
    private const float SCALE = 20000;

    // Where the track peaks once made, as a fraction of full scale: quieter than the effects, so that a click or
    // a chime is heard over it.
    private const float PEAK = 0.4f;

    /// <summary>The track as 16-bit little-endian stereo samples, ready to play.</summary>
    public static byte[] Render()
    {
        for (var scale = SCALE; ; scale /= 2)
        {
            if (TryRender(scale) is { } track) return track;
            // Only an edit to the parts that makes them much louder gets here; the track stays right, only slower to make.
            Log.Info("sounds: the music's parts sum past 16 bits at " + scale + " a unit; mixing again at half that");
        }
    }

    // The whole track is mixed straight into its 16-bit samples, a part at a time in a fixed order: nothing of
    // the length of the track is held as floats, and the result does not depend on timing. A part's buffers go
    // back to the synthesizer once it is added, and the next parts of their lengths are made in them.
    internal static byte[]? TryRender(float scale)
    {
        var dsp = new SynthDsp(RATE, new SampleBuffers());
        var bytes = new byte[Dsp.Frames(Seconds) * 2 * sizeof(short)];
        var track = MemoryMarshal.Cast<byte, short>(bytes.AsSpan());
        var fits = true;
        // The hall hears everything but the bass, which is added dry once the hall is through: it keeps the low end clear.
        for (var c = 0; c < Pads.Length; c++)
        {
            fits &= Add(track, dsp, scale, PadChord(dsp, c));
            fits &= Add(track, dsp, scale, ArpeggioOf(dsp, c));
        }
        foreach (var note in Melody) fits &= Add(track, dsp, scale, Bell(dsp, note));
        fits &= new SynthReverb(Dsp, 2.8, 0.35f).ApplyInPlace(track, scale, 0.45f);
        for (var bar = 0; bar < BARS; bar++) fits &= Add(track, dsp, scale, BassOf(dsp, bar));
        if (!fits) return null;
        Normalize(track, PEAK);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(track, track);
        return bytes;
    }

    private static bool Add(Span<short> track, SynthDsp dsp, float scale, Part part)
    {
        var fits = true;
        foreach (var stem in part.stems)
        {
            fits &= SynthDsp.MixInto(track, stem.sound, stem.atFrame, scale * stem.left, scale * stem.right);
            dsp.Give(stem.sound);
        }
        return fits;
    }

    // Scales the track so that its loudest sample is the given fraction of full scale.
    private static void Normalize(Span<short> track, float peak)
    {
        var max = 0;
        foreach (var s in track) max = Math.Max(max, Math.Abs((int)s));
        if (max == 0) return;
        var k = MathF.Round(peak * short.MaxValue) / max;
        for (var i = 0; i < track.Length; i++) track[i] = (short)MathF.Round(track[i] * k);
    }

    // A part of the track: mono sounds, each added at its frame with a gain per side.
    private readonly record struct Stem(int atFrame, float[] sound, float left, float right);

    private readonly record struct Part(params Stem[] stems);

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
        var at = Dsp.Frames(c * CHORD);
        return new Part(new Stem(at, fullLeft, 0.09f * near, 0.09f * far), new Stem(at, fullRight, 0.09f * far, 0.09f * near));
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
        return new Part(new Stem(Dsp.Frames(bar * BAR), note, 0.7f, 0.7f));
    }

    private static Part ArpeggioOf(SynthDsp dsp, int c)
    {
        // Each chord's plucks draw on their own seed, so the parts can render in any order.
        var random = new Random(5 + c);
        var eighth = BEAT / 2;
        const double ring = 1.2;
        var plucks = new Stem[16];
        for (var step = 0; step < plucks.Length; step++)
        {
            var chord = Arpeggios[c];
            var index = Pattern[step];
            var note = index == 4 ? chord[0] + 12 : chord[index];
            var accent = step % 4 == 0 ? 1f : 0.75f;
            var pluck = dsp.Pluck(SynthDsp.Midi(note), ring, ring, 0.3f, random);
            Dsp.LowPass(pluck, 3200);
            Dsp.LowPass(pluck, 3200);
            var (l, r) = SynthDsp.Pan(step % 2 == 0 ? -0.35f : 0.35f);
            plucks[step] = new Stem(Dsp.Frames(c * CHORD) + Dsp.Frames(step * eighth), pluck, 0.8f * 0.16f * accent * l, 0.8f * 0.16f * accent * r);
        }
        return new Part(plucks);
    }

    private static Part Bell(SynthDsp dsp, (int bar, double beat, int note, double beats) n)
    {
        var bell = dsp.Partials(SynthDsp.Midi(n.note), n.beats * BEAT + 1.5, 0.004, (1, 1, 1.3), (2, 0.3, 0.6), (3, 0.08, 0.3), (4.1, 0.04, 0.15));
        Dsp.FadeTail(bell, 1.2);
        return new Part(new Stem(Dsp.Frames(n.bar * BAR + n.beat * BEAT), bell, 0.9f * 0.13f, 0.9f * 0.15f));
    }

    private static double Smooth(double x) => x * x * (3 - 2 * x);
}
