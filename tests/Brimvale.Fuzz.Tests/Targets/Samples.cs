/*
 * Supplies the seed inputs for fuzzing as byte arrays: files read from the Samples folder beside
 * the test binaries, and small PNG, WAV, manifest and bundle files built in memory. The PNG,
 * manifest and bundle go through the engine's own writers, while the WAV header is laid out here
 * field by field. Contents follow from the arguments and loop indexes, with no clock or random
 * source in these methods.
 */
using System.Buffers.Binary;
using System.Text;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Fuzz.Tests.Targets;

/// <summary>Real inputs the mutations start from: files of the demo game, and files the host's own writers make.</summary>
internal static class Samples
{
    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, "Samples");

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Files of the demo game copied beside the tests (prefabs, dialogue graphs, Config.txt) whose name matches.</summary>
    public static IReadOnlyList<byte[]> Files(string pattern) =>
        Directory.EnumerateFiles(s_folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    public static byte[] Png(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The casts keep the low eight bits, so the channels wrap at different rates: pixel 40
            // gets red 280 - 256 = 24, green 520 - 512 = 8, blue 40 and alpha 215.
            pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)i, (byte)(255 - i));
        }
        return PngCodec.Encode(width, height, pixels);
    }

    /// <summary>A RIFF WAVE file of PCM samples (a few of each channel).</summary>
    public static byte[] Wav(ushort format, ushort channels, ushort bits, int frames)
    {
        // Integer division drops a partial last byte. Four frames of two 16-bit channels give 16
        // data bytes and a file of 60.
        int dataSize = frames * channels * bits / 8;
        var file = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        // The RIFF size leaves out its own eight leading bytes: 44 - 8 = 36 header bytes plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(file, 8);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), 22050);
        // Bytes per second, which must agree with the rate, channels and bits around it: 88200 for
        // 16-bit stereo.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), 22050 * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), bits);
        Encoding.ASCII.GetBytes("data").CopyTo(file, 36);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), dataSize);
        for (int i = 44; i < file.Length; i++)
        {
            file[i] = (byte)(i * 31);
        }
        return file;
    }

    public static byte[] Manifest(int bundles)
    {
        var manifest = new PackageManifest { PackageName = "lumoPkg", PackageVersion = "2" };
        for (int b = 0; b < bundles; b++)
        {
            // The bundle and both of its assets share this name; it is the link between the two
            // lists, so they must change together.
            string name = $"assets_res_{b}.bundle";
            manifest.Bundles.Add(new PackageBundle
            {
                BundleName = name,
                FileName = $"assets_res_{b}_0123456789abcdef0123456789abcdef.bundle",
                FileSize = 1000 + b,
                FileCRC = "0badf00d",
                ContentCRC = "12345678",
                FileHash = new string('a', 64),
                MainAssets = [$"Assets/Res/{b}/a.txt", $"Assets/Res/{b}/b.png"],
            });
            manifest.Assets.Add(new PackageAsset { AssetPath = $"Assets/Res/{b}/a.txt", AssetType = "TextAsset", BundleName = name });
            manifest.Assets.Add(new PackageAsset { AssetPath = $"Assets/Res/{b}/b.png", AssetType = "Texture2D", BundleName = name });
        }
        return Utf8(manifest.ToJson());
    }

    /// <summary>
    /// Contents differ by position in both letter and length: the first path holds ten times "a",
    /// the second twenty times "b".
    /// </summary>
    public static byte[] Bundle(params string[] paths) =>
        Brimvale.Packages.BundleArchive.Write(paths.Select((path, i) => new KeyValuePair<string, byte[]>(path, Utf8(new string((char)('a' + i), 10 * (i + 1))))).ToArray());
}
