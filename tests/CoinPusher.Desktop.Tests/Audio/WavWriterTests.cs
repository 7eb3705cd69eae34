/*
 * Encodes clips and reads the bytes back with a small strict reader, so header and samples are
 * checked without relying on the writer's own code. Parse asserts the header fields as it goes and
 * returns the samples only if they hold; SoundExportTests uses it on exported files as well.
 */
using System.Buffers.Binary;
using System.Text;

namespace CoinPusher.Desktop.Audio;

public sealed class WavWriterTests
{
    /// <summary>A minimal RIFF reader: header fields and the 16-bit samples.</summary>
    internal static (int Rate, int Channels, int Bits, short[] Data) Parse(byte[] b)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first eight bytes, which are the tag and the size field
        // itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20))); // PCM
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28));
        int align = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        // For 22050 Hz, one channel and 16 bits this is 44100 bytes a second, with a block of 2
        // bytes.
        Assert.Equal(rate * channels * bits / 8, byteRate);
        Assert.Equal(channels * bits / 8, align);
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The data must follow at once: 12 bytes of RIFF header, 24 of format chunk and 8 of data
        // header make 44. An extra chunk in between would fail here.
        Assert.Equal(b.Length - 44, size);
        var data = new short[size / 2];
        for (int i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        return (rate, channels, bits, data);
    }

    [Fact]
    public void Encode_writes_a_mono_16_bit_header_and_the_samples_back()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN, 0.25f];
        var (rate, channels, bits, data) = Parse(WavWriter.Encode(new SoundClip("t", samples, 22050, false)));

        Assert.Equal((22050, 1, 16), (rate, channels, bits));
        // Out-of-range samples are clamped and NaN becomes silence, never a wrapped spike.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 8192];
        // Full scale is symmetric, so -1 gives -32767 and not -32768. At that scale 0.25 is
        // 8191.75, so 8192 calls for rounding, not truncation.
        Assert.Equal(expected, data);
    }

    [Fact]
    public void Write_puts_the_encoded_bytes_in_the_file()
    {
        var clip = new SoundClip("t", [0.1f, -0.2f, 0.3f], 44100, false);
        string path = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, clip);
            Assert.Equal(WavWriter.Encode(clip), File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
