/*
 * Turns a clip's float samples into a complete WAV image in memory, a 44-byte header followed by
 * two bytes per sample, which Write then puts on disk in one call. Encoding finishes before the
 * file is opened, so a null or too long clip throws without touching the disk.
 */
using System.Buffers.Binary;

namespace CoinPusher.Desktop.Audio;

/// <summary>Writes clips as 16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;

    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, Encode(clip));

    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = checked(clip.Samples.Length * 2);
        var bytes = new byte[HeaderBytes + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);            // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);             // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);             // block align
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);            // bits per sample
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        Span<byte> data = b[HeaderBytes..];
        // Clamping before scaling keeps the cast to short in range: 2.0 gives 32767, -1 gives
        // -32767, and 0.5 gives 16383.5, rounded to the even 16384.
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float s = clip.Samples[i];
            // NaN becomes silence rather than a full-scale spike.
            int v = float.IsNaN(s) ? 0 : (int)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)v);
        }
        return bytes;
    }
}
