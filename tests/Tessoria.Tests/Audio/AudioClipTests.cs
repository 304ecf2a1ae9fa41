/*
 * Pins down how AudioClip turns WAV files, raw 16-bit PCM and float samples into interleaved
 * 16-bit data, and how it writes a clip back as WAV. WavFile builds the input chunk by chunk, so a
 * test can drop, reorder or falsify one part and keep the rest valid. Data holds single values,
 * whereas samples counts frames of one value per channel. Malformed supplies the broken files
 * together with the reason each refusal must give.
 */
using Tessoria.Engine.Audio;

namespace Tessoria.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Sixteen_bit_stereo_file_keeps_its_interleaved_samples_and_skips_unknown_chunks()
    {
        // LIST holds three bytes plus one of padding. A reader that skipped only three would look
        // for the data chunk one byte too early.
        var bytes = WavFile.Riff(
            WavFile.Fmt(channels: 2, rate: 22050, bits: 16),
            WavFile.Chunk("LIST", [1, 2, 3]), // odd size: padded to an even length
            WavFile.Chunk("data", WavFile.Pcm16(100, -100, short.MaxValue, short.MinValue, 0, 7)));

        var clip = AudioClip.FromWav("s", bytes);

        // Six values in two channels make 3 frames, and the length is 3 / 22050, about 0.000136
        // seconds.
        Assert.Equal((22050, 2, 3), (clip.frequency, clip.channels, clip.samples));
        Assert.Equal(new short[] { 100, -100, short.MaxValue, short.MinValue, 0, 7 }, clip.Data.ToArray());
        Assert.Equal(3f / 22050, clip.length, 6);
    }

    [Fact]
    public void Eight_bit_samples_are_unsigned_around_128()
    {
        var bytes = WavFile.Riff(WavFile.Fmt(1, 8000, 8), WavFile.Chunk("data", [0, 128, 255, 64]));

        var clip = AudioClip.FromWav("u8", bytes);

        // Each byte becomes (value - 128) * 256: 0 gives -32768, 128 gives 0, 255 gives 32512 and
        // 64 gives -16384.
        Assert.Equal(new short[] { -32768, 0, 127 << 8, -64 << 8 }, clip.Data.ToArray());
        Assert.Equal(1, clip.channels);
    }

    [Fact]
    public void Clip_written_as_wav_reads_back_the_same()
    {
        // 200 values make 100 stereo frames. The peak of 0.7 stays inside the range, so clipping
        // plays no part.
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.3f) * 0.7f).ToArray();
        var clip = AudioClip.FromSamples("tone", samples, 44100, channels: 2);

        var back = AudioClip.FromWav("tone", clip.ToWav());

        Assert.Equal((clip.frequency, clip.channels, clip.samples), (back.frequency, back.channels, back.samples));
        // The floats were rounded to 16 bits when the clip was made, so the comparison uses its
        // Data; from there the trip through WAV must lose nothing.
        Assert.Equal(clip.Data.ToArray(), back.Data.ToArray());
    }

    [Fact]
    public void Sixteen_bit_bytes_become_a_clip_as_they_are_and_a_partial_frame_is_refused()
    {
        // Low byte first: F0 FF is 0xFFF0, or -16, and 00 80 is 0x8000, the lowest short.
        byte[] pcm = [0x10, 0x00, 0xF0, 0xFF, 0xFF, 0x7F, 0x00, 0x80];

        var clip = AudioClip.FromPcm16("raw", pcm, 8000, channels: 2);

        Assert.Equal(new short[] { 16, -16, short.MaxValue, short.MinValue }, clip.Data.ToArray());
        Assert.Equal(2, clip.samples);
        // A stereo frame takes 4 bytes, so 6 bytes end halfway through the second one.
        var refused = Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("odd", pcm[..6], 8000, channels: 2));
        Assert.Contains("odd: 6 bytes", refused.Message);
    }

    [Fact]
    public void Samples_outside_the_range_are_clipped_and_nan_is_silence()
    {
        var clip = AudioClip.FromSamples("c", [2f, -3f, float.NaN, 0.5f], 8000);

        // Values are limited to -1..1 and scaled by 32767, so -3 ends at -32767 and not at
        // short.MinValue. 0.5 gives 16383.5, which rounds to 16384.
        Assert.Equal(new short[] { short.MaxValue, -short.MaxValue, 0, 16384 }, clip.Data.ToArray());
    }

    /// <summary>
    /// Sizes decide several rows. "truncated data" claims 400 bytes but has 4; the cut at 30 leaves
    /// 10 bytes of format after the 12-byte file header and 8-byte chunk header. Two 16-bit
    /// channels need a block of 4 bytes, so a declared 2 is wrong and 6 bytes of data are one and a
    /// half frames.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "no RIFF/WAVE header" },
        { "another container", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "no RIFF/WAVE header" },
        { "truncated data", WavFile.Riff(WavFile.Fmt(1, 44100, 16), WavFile.Chunk("data", WavFile.Pcm16(1, 2), claimedSize: 400)), "truncated" },
        { "cut inside the format", WavFile.Riff(WavFile.Fmt(1, 44100, 16))[..30], "truncated" },
        { "float samples", WavFile.Riff(WavFile.Fmt(1, 44100, 32, format: 3), WavFile.Chunk("data", new byte[8])), "not PCM" },
        { "24-bit", WavFile.Riff(WavFile.Fmt(1, 44100, 24), WavFile.Chunk("data", new byte[6])), "24-bit" },
        { "three channels", WavFile.Riff(WavFile.Fmt(3, 44100, 16), WavFile.Chunk("data", new byte[6])), "3 channels" },
        { "rate too high", WavFile.Riff(WavFile.Fmt(1, 96000, 16), WavFile.Chunk("data", new byte[2])), "96000 Hz" },
        { "wrong block size", WavFile.Riff(WavFile.Fmt(2, 44100, 16, blockAlign: 2), WavFile.Chunk("data", new byte[4])), "block size" },
        { "half a frame", WavFile.Riff(WavFile.Fmt(2, 44100, 16), WavFile.Chunk("data", new byte[6])), "whole number" },
        { "data first", WavFile.Riff(WavFile.Chunk("data", new byte[4]), WavFile.Fmt(1, 44100, 16)), "before the format" },
        { "no data", WavFile.Riff(WavFile.Fmt(1, 44100, 16)), "no data chunk" },
        { "no format", WavFile.Riff(WavFile.Chunk("LIST", new byte[4])), "no format chunk" },
    };

    /// <summary>
    /// The first argument only labels the case in the test results. The message must open with the
    /// name given to FromWav, so a bad file can be found from the error alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_refused_with_the_reason_and_the_clip_name(string _, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad.wav", bytes));

        Assert.StartsWith("bad.wav: ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
