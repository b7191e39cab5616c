/*
 * Round-trips a small archive through BundleArchive.Write and AssetBundle.LoadFromStream, then
 * damages copies of it to see which fault is reported. The entries in s_entries are shared by the
 * tests and only read, while each test builds its own archive and may alter that one. Damages
 * pairs the name of a damage with a fragment of the expected message, and the switch in the theory
 * turns that name into a change to the bytes.
 */
using System.Text;

namespace Brimvale.Packages.Tests;

public sealed class AssetBundleTests
{
    /// <summary>
    /// The second path and its text hold non-ASCII characters and the third entry has no bytes, so
    /// the round trip covers both cases.
    /// </summary>
    private static readonly KeyValuePair<string, byte[]>[] s_entries =
    [
        new("Assets/Lua/Main.txt", Encoding.UTF8.GetBytes("print('main')")),
        new("Assets/Lua/UI/登录.txt", Encoding.UTF8.GetBytes("-- 登录")),
        new("Assets/Res/empty.bytes", []),
    ];

    [Fact]
    public void An_archive_round_trips_its_entries_in_order()
    {
        byte[] archive = BundleArchive.Write(s_entries);
        AssetBundle bundle = AssetBundle.LoadFromStream(new MemoryStream(archive), PackageFiles.Crc32Of(archive), 1024);
        Assert.Equal(s_entries.Select(e => e.Key), bundle.GetAllAssetNames());
        foreach (var entry in s_entries)
        {
            Assert.Equal(entry.Value, bundle.LoadAssetBytes(entry.Key));
        }
        Assert.Throws<KeyNotFoundException>(() => bundle.LoadAssetBytes("Assets/Lua/Other.txt"));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "crc", "fails its CRC check" },
        { "wrong-key", "not a bundle archive" },
        { "truncated", "outside the file" },
        { "tiny", "too short" },
        { "huge-count", "claims" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_archive_is_refused_with_the_fault_named(string damage, string message)
    {
        byte[] archive = BundleArchive.Write(s_entries);
        // Stays 0 except in the crc case, so the other damages are expected to be reported as
        // structural faults and not as a checksum mismatch.
        uint crc = 0;
        switch (damage)
        {
            case "crc":
                // The checksum must be taken before the byte changes, or it would match the
                // damaged archive.
                crc = PackageFiles.Crc32Of(archive);
                archive[^1] ^= 1;
                break;
            case "wrong-key":
                ByteScrambler.Apply(archive, 0x33);
                break;
            case "truncated":
                archive = archive[..^3];
                break;
            case "tiny":
                archive = archive[..5];
                break;
            case "huge-count":
                archive[7] = 0x7F;
                break;
        }
        var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromStream(new MemoryStream(archive), crc));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Writing_refuses_two_entries_for_one_path()
    {
        var error = Assert.Throws<ArgumentException>(() => BundleArchive.Write([s_entries[0], s_entries[0]]));
        Assert.Contains("Assets/Lua/Main.txt", error.Message);
    }
}
