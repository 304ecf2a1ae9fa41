namespace Tessoria.Game.UI.Audio;

/// <summary>The game's short effects: soft clicks and plucks, and a rising chime for a finished level.</summary>
internal static class SynthEffects
{
    private static readonly SynthDsp Dsp = new(SynthDsp.RATE);

    /// <summary>A soft wooden tick: a falling tone, a brief overtone and a breath of noise, 60 ms.</summary>
    public static float[] Click()
    {
        var random = new Random(11);
        var body = Dsp.Glide(t => 1250 + 600 * Math.Exp(-t / 0.004), 0.06, 0.0008, 0.012);
        var overtone = Dsp.Glide(t => 2900, 0.06, 0.0008, 0.004);
        var breath = Dsp.Noise(0.06, 0.0015, random);
        Dsp.LowPass(breath, 3000);
        var sound = new float[body.Length];
        for (var i = 0; i < sound.Length; i++) sound[i] = body[i] + 0.3f * overtone[i] + 0.5f * breath[i];
        SynthDsp.Normalize(sound, 0.5f);
        return sound;
    }

    /// <summary>Picking a piece up: a light blip that rises a fifth.</summary>
    public static float[] Select()
    {
        var sound = Dsp.Glide(t => 523.25 * (1 + 0.5 * (1 - Math.Exp(-t / 0.03))), 0.25, 0.003, 0.07, secondHarmonic: 0.15f);
        SynthDsp.Normalize(sound, 0.45f);
        return sound;
    }

    /// <summary>A piece set on the board: a warm plucked G with its fifth over a soft low thud.</summary>
    public static float[] OnBoard()
    {
        var random = new Random(23);
        var root = Dsp.Pluck(SynthDsp.Midi(67), 0.7, 0.6, 0.3f, random);
        var fifth = Dsp.Pluck(SynthDsp.Midi(74), 0.7, 0.45, 0.25f, random);
        var thud = Dsp.Glide(t => 110 + 70 * Math.Exp(-t / 0.02), 0.7, 0.002, 0.03);
        var sound = new float[root.Length];
        for (var i = 0; i < sound.Length; i++) sound[i] = root[i] + 0.45f * fifth[i] + 0.6f * thud[i];
        // Twice through the gentle filter: the pluck keeps its body and loses the scratch of its attack.
        Dsp.LowPass(sound, 3500);
        Dsp.LowPass(sound, 3500);
        SynthDsp.Normalize(sound, 0.6f);
        return sound;
    }

    /// <summary>A piece sent back to the tray: a muted tone gliding down.</summary>
    public static float[] OnBottom()
    {
        var sound = Dsp.Glide(t => 440 + 220 * Math.Exp(-t / 0.05), 0.25, 0.004, 0.08, secondHarmonic: 0.25f);
        Dsp.LowPass(sound, 2500);
        SynthDsp.Normalize(sound, 0.35f);
        return sound;
    }

    /// <summary>Starting a level over: plucks running down from C6 to C5 in a little room.</summary>
    public static float[] Replay()
    {
        var random = new Random(37);
        var dry = new float[Dsp.Frames(1.2)];
        int[] notes = [84, 79, 76, 72];
        for (var k = 0; k < notes.Length; k++)
        {
            var pluck = Dsp.Pluck(SynthDsp.Midi(notes[k]), 0.8, 0.5, 0.3f, random);
            Dsp.LowPass(pluck, 4000);
            Dsp.LowPass(pluck, 4000);
            SynthDsp.Mix(dry, 1, pluck, Dsp.Frames(0.06 * k), 1 - 0.1f * k, 0, wrap: false);
        }
        return Spacious(dry, 0.8, 0.25f, 0.55f);
    }

    /// <summary>A finished level: a bell arpeggio rising through C major to C6 over a swelling chord.</summary>
    public static float[] Complete()
    {
        var dry = new float[Dsp.Frames(2.8)];
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
        {
            var bell = Dsp.Partials(SynthDsp.Midi(notes[k]), 2.2, 0.002, (1, 1, 0.9), (2, 0.35, 0.45), (3, 0.12, 0.25), (4.2, 0.08, 0.12));
            Dsp.FadeTail(bell, 0.8);
            SynthDsp.Mix(dry, 1, bell, Dsp.Frames(0.11 * k), k == notes.Length - 1 ? 1f : 0.8f, 0, wrap: false);
        }
        foreach (var note in new[] { 60, 64, 67 })
        {
            var swell = Dsp.Partials(SynthDsp.Midi(note), 2.4, 0.5, (1, 0.18, 1.2), (2, 0.05, 0.8));
            Dsp.FadeTail(swell, 1.2);
            SynthDsp.Mix(dry, 1, swell, Dsp.Frames(0.3), 1, 0, wrap: false);
        }
        return Spacious(dry, 1.6, 0.45f, 0.7f);
    }

    // Dry mono sound in the centre plus a stereo hall.
    private static float[] Spacious(float[] dry, double hall, float brightness, float peak)
    {
        var stereo = new float[dry.Length * 2];
        for (var i = 0; i < dry.Length; i++) stereo[i * 2] = stereo[i * 2 + 1] = dry[i] * 0.8f;
        new SynthReverb(Dsp, hall, brightness).Apply(dry, 1, stereo, 0.35f);
        Dsp.FadeTail(stereo, 0.05);
        SynthDsp.Normalize(stereo, peak);
        return stereo;
    }
}
