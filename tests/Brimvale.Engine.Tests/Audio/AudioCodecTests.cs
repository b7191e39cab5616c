/*
 * Runs AudioCodec over fixture sounds and damaged bytes: short sounds must decode whole, a long
 * one must stream, and unreadable input must throw with a telling message. Some broken cases are
 * slices of the same fixtures, so replacing a fixture can shift what those cuts contain.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Audio;

public sealed class AudioCodecTests
{
    /// <summary>
    /// Reads beside the test assembly, so the fixtures must be copied to the output folder.
    /// </summary>
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name));

    /// <summary>
    /// The row declared UNKNOWN passes only if the codec recognises the format from the bytes.
    /// </summary>
    [Theory]
    [InlineData("tone.ogg", AudioType.OGGVORBIS)]
    [InlineData("tone.mp3", AudioType.MPEG)]
    [InlineData("tone.ogg", AudioType.UNKNOWN)]
    public void Short_compressed_sounds_decode_whole(string file, AudioType declared)
    {
        AudioClip clip = AudioCodec.Decode(Fixture(file), "tone", declared);

        Assert.Equal((AudioClipLoadType.DecompressOnLoad, 1, 22050), (clip.loadType, clip.channels, clip.frequency));
        // MP3 pads the start with the decoder's delay, so the length is only close.
        Assert.InRange(clip.length, 0.48f, 0.62f);
        var samples = new float[clip.samples];
        Assert.True(clip.GetData(samples, 0));
        Assert.InRange(samples.Max(), 0.3f, 0.5f);
    }

    [Fact]
    public void Long_music_streams_and_reads_to_the_same_length()
    {
        AudioClip clip = AudioCodec.Decode(Fixture("long.ogg"), "long");

        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        // A streaming clip must refuse GetData; its samples come through OpenStream instead.
        Assert.False(clip.GetData(new float[8], 0));
        Assert.Equal(12f, clip.length, 0.01f);
        using AudioStream stream = clip.OpenStream();
        var buffer = new float[1000];
        long read = 0;
        for (int n; (n = stream.Read(buffer)) > 0;)
        {
            read += n;
        }
        Assert.Equal(clip.samples, read);
        // The stream has just run dry, so this also checks that seeking back makes it readable
        // again. Half of 12 seconds leaves plenty to fill the buffer.
        stream.Seek(clip.samples / 2);
        Assert.Equal(1000, stream.Read(buffer));
    }

    /// <summary>
    /// The last row holds valid WAVE bytes, so only the declared type can make it fail.
    /// </summary>
    public static TheoryData<byte[], AudioType, string> Broken => new()
    {
        { Encoding.ASCII.GetBytes("plain text, not a sound"), AudioType.UNKNOWN, "neither WAVE, Ogg Vorbis nor MP3" },
        { Encoding.ASCII.GetBytes("OggS"), AudioType.OGGVORBIS, "Not an Ogg Vorbis stream" },
        { Fixture("tone.ogg")[..200], AudioType.OGGVORBIS, "Ogg" },
        { Fixture("long.ogg")[..4200], AudioType.OGGVORBIS, "cut short" },
        { [0xFF, 0xFB, 0x00, 0x00, 0x11, 0x22], AudioType.MPEG, "MP3" },
        { WavCodecTests.Wave(1, 1, 8000, 16, [1, 2]), AudioType.AIFF, "The audio type AIFF is not supported" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Files_it_cannot_read_fail_saying_why(byte[] file, AudioType declared, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioCodec.Decode(file, "bad", declared));

        Assert.Contains(reason, error.Message);
    }
}
