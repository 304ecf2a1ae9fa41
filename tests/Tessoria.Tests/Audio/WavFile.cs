/*
 * Composes the bytes from the inside out: Pcm16 makes a sample body, Fmt and Chunk put an id and a
 * length before a body, and Riff sets the file header before the finished chunks.
 */
using System.Text;

namespace Tessoria.Tests.Audio;

/// <summary>Builds WAV files chunk by chunk, so tests can make good ones and break them on purpose.</summary>
internal static class WavFile
{
    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        // The size covers the four bytes of "WAVE" and the chunks, but not "RIFF" or the size
        // field itself.
        return [.. Encoding.ASCII.GetBytes("RIFF"), .. BitConverter.GetBytes(4 + body.Length), .. Encoding.ASCII.GetBytes("WAVE"), .. body];
    }

    public static byte[] Chunk(string id, byte[] body, int? claimedSize = null)
    {
        // Chunks start on even offsets: a 3-byte body still states 3 but takes up 4.
        var pad = body.Length % 2 == 1 ? new byte[1] : [];
        return [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(claimedSize ?? body.Length), .. body, .. pad];
    }

    public static byte[] Fmt(int channels, int rate, int bits, int format = 1, int? blockAlign = null)
    {
        // Bytes per frame: 2 channels of 16 bits give 4.
        var align = blockAlign ?? channels * bits / 8;
        return Chunk("fmt ",
        [
            .. BitConverter.GetBytes((ushort)format), .. BitConverter.GetBytes((ushort)channels),
            .. BitConverter.GetBytes(rate), .. BitConverter.GetBytes(rate * align),
            .. BitConverter.GetBytes((ushort)align), .. BitConverter.GetBytes((ushort)bits),
        ]);
    }

    public static byte[] Pcm16(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();
}
