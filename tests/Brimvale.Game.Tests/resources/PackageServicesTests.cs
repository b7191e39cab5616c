/*
 * Tests the small services that package initialisation relies on: the query for built-in files,
 * the building of remote addresses and the decrypting bundle loader. They run without a packed
 * package, on hand-written lists and archives in a temporary folder that stands as the streaming
 * assets path. The settings and the checksum switch are static, so Dispose puts them back for the
 * tests that follow.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Resources;

public sealed class PackageServicesTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly Settings m_settings = Settings.Current;
    private readonly string m_root = Directory.CreateTempSubdirectory("brimvale-services-").FullName;

    public PackageServicesTests()
    {
        Application.streamingAssetsPath = m_root;
        AppPackage.Initialize();
    }

    public void Dispose()
    {
        // The built-in query test sets this static switch to true in some cases; left on, it would
        // make later queries compare checksums.
        GameQueryServices.CompareFileCRC = false;
        Settings.Current = m_settings;
        m_engine.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    private void WriteList(string json) => File.WriteAllText(Path.Combine(m_root, BuildinFileManifest.FILE_NAME), json);

    /// <summary>
    /// The file names belong to different packages, so a query for b.bundle under lumoPkg shows
    /// that package and file must match together.
    /// </summary>
    private const string LIST = """
        {"BuildinFiles":[{"PackageName":"lumoPkg","FileName":"a.bundle","FileCRC32":"0000abcd"},
                         {"PackageName":"other","FileName":"b.bundle","FileCRC32":"00001111"}]}
        """;

    /// <summary>
    /// The recorded checksum of a.bundle is 0000abcd. A query with ffffffff is therefore answered
    /// true while comparing is off and false once it is on; an unknown package or file is false
    /// either way.
    /// </summary>
    [Theory]
    [InlineData("lumoPkg", "a.bundle", "ffffffff", false, true)]
    [InlineData("lumoPkg", "a.bundle", "ffffffff", true, false)]
    [InlineData("lumoPkg", "a.bundle", "0000abcd", true, true)]
    [InlineData("lumoPkg", "b.bundle", "00001111", false, false)]
    [InlineData("nobody", "a.bundle", "0000abcd", false, false)]
    public void The_built_in_query_answers_from_the_built_in_file_list(string package, string file, string crc, bool compare, bool expected)
    {
        WriteList(LIST);
        GameQueryServices.CompareFileCRC = compare;
        Assert.Equal(expected, new GameQueryServices().Query(package, file, crc));
    }

    [Fact]
    public void Without_a_list_nothing_is_built_in_and_a_repeated_file_fails_at_the_first_query()
    {
        Assert.False(StreamingAssetsHelper.FileExists("lumoPkg", "a.bundle", "0000abcd"));
        // The constructor's set-up is repeated after the reset, so that the second half starts
        // afresh and its list is in place before its first query.
        FrameLoop.Reset();
        Application.streamingAssetsPath = m_root;
        AppPackage.Initialize();
        WriteList("""{"BuildinFiles":[{"PackageName":"p","FileName":"a.bundle"},{"PackageName":"p","FileName":"a.bundle"}]}""");
        var error = Assert.Throws<InvalidDataException>(() => StreamingAssetsHelper.FileExists("p", "a.bundle", ""));
        Assert.Contains("a.bundle twice", error.Message);
    }

    [Fact]
    public void Remote_addresses_are_the_base_a_slash_and_the_file_name()
    {
        var remote = new RemoteServices("http://127.0.0.1:8090/hotUpdate/qrn/linux/1.0.0", "http://127.0.0.1:8090/QRN/linux/1.0.0");
        Assert.Equal("http://127.0.0.1:8090/hotUpdate/qrn/linux/1.0.0/F.bundle", remote.GetRemoteMainURL("F.bundle"));
        Assert.Equal("http://127.0.0.1:8090/QRN/linux/1.0.0/F.bundle", remote.GetRemoteFallbackURL("F.bundle"));
        // Both bases are replaced at once, and a base is joined as plain text without being
        // checked as an address: "a" and "x" give "a/x".
        remote.ResetRemoteServices("a", "b");
        Assert.Equal(("a/x", "b/x"), (remote.GetRemoteMainURL("x"), remote.GetRemoteFallbackURL("x")));
    }

    [Fact]
    public void Bundle_files_are_read_with_the_key_of_the_settings()
    {
        Settings.Current = new Settings { BundleKey = 0x21 };
        byte[] archive = BundleArchive.Write([new("Assets/Lua/Main.txt", "main"u8.ToArray())]);
        // The checksum is taken before the scrambling, so it describes the plain archive, while
        // the file on disk holds the scrambled bytes.
        uint crc = PackageFiles.Crc32Of(archive);
        ByteScrambler.Apply(archive, 0x21);
        string path = Path.Combine(m_root, "main.bundle");
        File.WriteAllBytes(path, archive);

        var decryption = new ProcessInitializePackage.FileStreamDecryption();
        AssetBundle bundle = decryption.LoadAssetBundle(new DecryptFileInfo("main.bundle", path, crc), out Stream stream);
        // The asset is read inside the using block, while the stream that the loader handed out is
        // still open.
        using (stream)
        {
            Assert.IsType<BundleStream>(stream);
            Assert.Equal("main"u8.ToArray(), bundle.LoadAssetBytes("Assets/Lua/Main.txt"));
        }
        Assert.Equal(1024u, decryption.GetManagedReadBufferSize());

        // The file and checksum stay the same and only the key changes, so the exception comes
        // from the key. A new decryption object is made after the settings are replaced.
        Settings.Current = new Settings { BundleKey = 0x22 };
        var wrong = new ProcessInitializePackage.FileStreamDecryption();
        Assert.Throws<InvalidDataException>(() => wrong.LoadAssetBundle(new DecryptFileInfo("main.bundle", path, crc), out _));
    }
}
