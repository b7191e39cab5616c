/*
 * Builds a mono 16-bit PCM WAVE file in memory, header first and then the samples, so tests need
 * no recorded sounds.
 */
namespace Brimvale.Game.Tests.Audio;

/// <summary>Small WAVE files of a sine tone, for sounds in test packages.</summary>
internal static class Tones
{
    public static byte[] Wave(float seconds, int frequency = 22050)
    {
        int frames = (int)(seconds * frequency);
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first eight bytes: 0.1 s is 2205 frames, so 36 + 4410 =
        // 4446.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++)
        {
            // A step of 0.12 radians at 22050 Hz is a tone of about 421 Hz; the peak of 8000 stays
            // well inside a short.
            w.Write((short)(8000 * Math.Sin(i * 0.12)));
        }
        return stream.ToArray();
    }
}
