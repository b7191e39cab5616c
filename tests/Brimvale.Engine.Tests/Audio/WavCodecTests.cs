/*
 * Builds small WAVE files in memory and checks what WavCodec.Decode makes of them: sample values,
 * frame counts, length and error messages. Wave wraps the given bytes in a header, and the tests
 * get bad files by passing odd values or slicing the result.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Audio;

public sealed class WavCodecTests
{
    /// <summary>A WAVE file with a "LIST" chunk of odd length before the data, as editors write them.</summary>
    internal static byte[] Wave(ushort format, ushort channels, int frequency, ushort bits, byte[] data)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays 0, so decoding must go by the chunk sizes and the array's length
        // instead.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(frequency);
        // Bytes per second, followed by bytes per frame: 16-bit stereo at 4 Hz gives 16 and 4.
        w.Write(frequency * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // Claims 3 bytes although 4 follow, because RIFF pads odd chunks to an even length. A
        // reader that skipped only 3 would look for the data chunk one byte early.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return stream.ToArray();
    }

    /// <summary>
    /// Data is little-endian. 8-bit samples are unsigned around 128, so 255 reads as 127/128; wider
    /// integers are signed, so 24-bit 0x400000 over 0x800000 is 0.5. Format 3 already holds floats.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F], [-1f, 0f, 32767 / 32768f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 32, [0x00, 0x00, 0x00, 0xC0], [-0.5f] },
        { 3, 32, BitConverter.GetBytes(0.25f), [0.25f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Samples_of_every_encoding_read_as_floats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        AudioClip clip = WavCodec.Decode(Wave(format, 1, 22050, bits, data), "beep");

        var samples = new float[expected.Length];
        Assert.True(clip.GetData(samples, 0));
        Assert.Equal(expected, samples);
        Assert.Equal(("beep", 1, 22050, expected.Length), (clip.name, clip.channels, clip.frequency, clip.samples));
    }

    /// <summary>
    /// Three 16-bit channels make a 6-byte frame, so 2 bytes hold none and 8 hold one. Two channels
    /// need 4 bytes, so 7 also hold one.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 8, 1)]
    [InlineData(2, 7, 1)]
    public void A_last_frame_cut_short_is_dropped(ushort channels, int dataBytes, int frames)
    {
        AudioClip clip = WavCodec.Decode(Wave(1, channels, 8000, 16, new byte[dataBytes]), "cut");

        Assert.Equal((channels, frames), (clip.channels, clip.samples));
    }

    [Fact]
    public void Stereo_frames_give_the_length_in_seconds()
    {
        // Eight frames at 4 a second last 2 seconds; counting both channels' samples would wrongly
        // give 4.
        AudioClip clip = WavCodec.Decode(Wave(1, 2, 4, 16, new byte[2 * 2 * 8]), "pad");

        Assert.Equal((8, 2f), (clip.samples, clip.length));
    }

    /// <summary>
    /// Cutting one byte leaves 1 where the data chunk claims 2. The cut at 36 keeps just the
    /// 12-byte RIFF header and the 24-byte format chunk.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { Encoding.ASCII.GetBytes("OggS...."), "Not a WAVE file" },
        { Wave(2, 1, 8000, 4, [1, 2]), "WAVE format 2 with 4 bits a sample is not supported" },
        { Wave(1, 1, 8000, 16, [1, 2])[..^1], "claims 2 bytes, more than the file holds" },
        { Wave(1, 1, 8000, 16, [])[..36], "has no data chunk" },
        { Wave(1, 1, 0, 16, [1, 2]), "sample rate of 0" },
        { Wave(1, 1, -44100, 16, [1, 2]), "sample rate of -44100" },
        { Wave(1, 0, 8000, 16, [1, 2]), "0 channels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_it_cannot_read_fail_saying_why(byte[] file, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(file, "bad"));

        Assert.Contains(reason, error.Message);
    }
}
