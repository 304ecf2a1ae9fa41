using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessoria.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM (interleaved when stereo). Made from a WAV file or from samples
/// computed in code; the audio backend turns it into its own buffer on first use and keeps that on the clip.
/// The samples are kept as the little-endian bytes the backend uploads, so that first use copies nothing on the
/// main thread: a clip made on a worker thread (the synthesized music is 4 MB) is ready to hand over as it is.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rates every backend accepts.</summary>
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 48000;

    /// <summary>16-bit samples, little-endian, interleaved left, right when stereo.</summary>
    private readonly byte[] pcm16;

    private AudioClip(string name, int frequency, int channels, byte[] pcm16)
    {
        this.name = name;
        this.frequency = frequency;
        this.channels = channels;
        this.pcm16 = pcm16;
    }

    public string name { get; }

    /// <summary>Sample frames a second.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samples => pcm16.Length / 2 / channels;

    /// <summary>Duration in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The PCM values, interleaved left, right when stereo.</summary>
    public ReadOnlySpan<short> Data => BitConverter.IsLittleEndian ? MemoryMarshal.Cast<byte, short>(pcm16) : Swapped();

    /// <summary>The samples as 16-bit little-endian bytes, for a backend to upload; not to be changed.</summary>
    internal byte[] Pcm16Bytes => pcm16;

    /// <summary>The backend's buffer for this clip, made on first play.</summary>
    internal object? backendHandle;

    /// <summary>
    /// A clip from samples in [-1, 1] (interleaved when stereo); values outside are clipped.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int frequency, int channels = 1)
    {
        CheckShape(name, frequency, channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException(name + ": " + samples.Length + " samples do not divide into " + channels + " channels", nameof(samples));
        var pcm16 = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // NaN would otherwise become an arbitrary value; silence is the safe reading.
            if (float.IsNaN(s)) s = 0;
            BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(i * 2), (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
        return new AudioClip(name, frequency, channels, pcm16);
    }

    /// <summary>
    /// A clip of 16-bit little-endian samples (interleaved when stereo) made elsewhere. The clip takes the array
    /// as it is, without a copy: the caller must not change it afterwards.
    /// </summary>
    public static AudioClip FromPcm16(string name, byte[] pcm16, int frequency, int channels = 1)
    {
        CheckShape(name, frequency, channels);
        if (pcm16.Length % (2 * channels) != 0)
            throw new ArgumentException(name + ": " + pcm16.Length + " bytes are not a whole number of " + channels + "-channel 16-bit frames", nameof(pcm16));
        return new AudioClip(name, frequency, channels, pcm16);
    }

    /// <summary>
    /// Reads a RIFF/WAVE file of 8- or 16-bit PCM, mono or stereo. Anything else (another encoding, a cut-off
    /// file, a missing chunk) is refused with an <see cref="InvalidDataException"/> that says what is wrong.
    /// </summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw Bad(name, "not a WAV file (no RIFF/WAVE header)");

        var pos = 12;
        int? channels = null, frequency = null, bits = null;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (size > (uint)(bytes.Length - body))
                throw Bad(name, "truncated: chunk \"" + id + "\" claims " + size + " bytes but " + (bytes.Length - body) + " remain");
            var chunk = bytes.AsSpan(body, (int)size);
            if (id == "fmt ")
            {
                if (size < 16) throw Bad(name, "format chunk is " + size + " bytes, shorter than 16");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                if (format != 1) throw Bad(name, "encoding " + format + " is not PCM (1)");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels is not (1 or 2)) throw Bad(name, channels + " channels (only mono and stereo are played)");
                if (bits is not (8 or 16)) throw Bad(name, bits + "-bit samples (only 8 and 16 are read)");
                if (frequency is < MinFrequency or > MaxFrequency)
                    throw Bad(name, "sample rate " + frequency + " Hz is outside " + MinFrequency + "-" + MaxFrequency);
                if (blockAlign != channels * bits / 8) throw Bad(name, "block size " + blockAlign + " does not match " + channels + " x " + bits + " bits");
            }
            else if (id == "data")
            {
                if (channels == null || bits == null || frequency == null) throw Bad(name, "data chunk before the format chunk");
                var frameBytes = channels.Value * bits.Value / 8;
                if (size % frameBytes != 0) throw Bad(name, "data size " + size + " is not a whole number of " + frameBytes + "-byte frames");
                return new AudioClip(name, frequency.Value, channels.Value, Decode(chunk, bits.Value));
            }
            // Chunks are padded to an even size.
            pos = body + (int)size + (int)(size & 1);
        }
        throw Bad(name, channels == null ? "no format chunk" : "no data chunk");
    }

    /// <summary>This clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = pcm16.Length;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        pcm16.CopyTo(s[44..]);
        return wav;
    }

    public override string ToString() => name + " (" + length.ToString("0.###") + " s, " + frequency + " Hz, " + (channels == 1 ? "mono" : "stereo") + ")";

    private static byte[] Decode(ReadOnlySpan<byte> data, int bits)
    {
        // 16-bit WAV data is already little-endian 16-bit PCM.
        if (bits == 16) return data.ToArray();
        // 8-bit WAV samples are unsigned, centred on 128.
        var pcm16 = new byte[data.Length * 2];
        for (var i = 0; i < data.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm16.AsSpan(i * 2), (short)((data[i] - 128) << 8));
        return pcm16;
    }

    private short[] Swapped()
    {
        var values = new short[pcm16.Length / 2];
        for (var i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm16.AsSpan(i * 2));
        return values;
    }

    private static void CheckShape(string name, int frequency, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), name + ": " + channels + " channels");
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), name + ": sample rate " + frequency + " Hz is outside " + MinFrequency + "-" + MaxFrequency);
    }

    private static bool Tag(byte[] bytes, int at, string tag) =>
        bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];

    private static InvalidDataException Bad(string name, string why) => new(name + ": " + why);
}
