using System.Text;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.PackTool;

namespace Brimvale.Tools.Tests;

/// <summary>Manifests signed by PackTool with a key pair of its own making, and checked by the client before use.</summary>
public sealed class SignedPackageTests : IAsyncLifetime
{
    private readonly PackFixture m_f = new();
    private readonly List<(string Message, LogType Type)> m_log = [];
    private string m_keys = string.Empty;
    private string m_publicKey = string.Empty;

    public Task InitializeAsync()
    {
        m_keys = Path.Combine(m_f.Root, "keys");
        Assert.Equal(0, m_f.Pack("keygen", "--out", m_keys).Code);
        m_publicKey = File.ReadAllText(Path.Combine(m_keys, KeyGen.PUBLIC_KEY_FILE)).Trim();
        m_f.With("Assets/Lua/Main.txt", "main 1");
        m_f.PackBuildin("1");
        m_f.With("Assets/Lua/Main.txt", "main 2");
        Application.logMessageReceived += OnLog;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Application.logMessageReceived -= OnLog;
        await m_f.DisposeAsync();
    }

    private string PrivateKey => Path.Combine(m_keys, KeyGen.PRIVATE_KEY_FILE);

    private string ManifestFile => PackageFiles.ManifestFileName(PackFixture.PACKAGE, "2");

    private string CachedManifest => Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "Manifest", ManifestFile);

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add((message, type));

    private void PackSignedServer(string version, string key)
    {
        var (code, _, error) = m_f.Pack("server", "--content", m_f.Content, "--out", m_f.ServerOut, "--version", version, "--signing-key", key);
        Assert.True(code == 0, error);
    }

    private ResourcePackage InitHost(string? publicKey)
    {
        ResourcePackage package = ResourcePackages.CreatePackage(PackFixture.PACKAGE);
        var init = package.InitializeAsync(new HostPlayModeParameters
        {
            DecryptionServices = new ScrambledFileDecryption(PackFixture.KEY),
            RemoteServices = new Remote(m_f.CdnBase),
            ManifestPublicKey = publicKey,
        });
        PackFixture.Pump(init);
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return package;
    }

    private static string Text(ResourcePackage package) =>
        package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt").GetAssetObject<TextAsset>()?.text ?? "(none)";

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Keygen_writes_a_private_key_for_its_owner_only_and_never_overwrites_one()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(PrivateKey));
        ManifestSignature.ParsePublicKey(m_publicKey);
        string before = File.ReadAllText(PrivateKey);

        var (code, _, error) = m_f.Pack("keygen", "--out", m_keys);

        Assert.Equal(1, code);
        Assert.Contains(KeyGen.PRIVATE_KEY_FILE, error);
        Assert.Equal(before, File.ReadAllText(PrivateKey));
        Assert.Equal(2, m_f.Pack("keygen").Code);
    }

    [Fact]
    public async Task A_signed_manifest_is_used_its_signature_kept_in_the_cache_and_checked_again_at_the_next_start()
    {
        PackSignedServer("2", PrivateKey);
        await m_f.StartServer("2");

        ResourcePackage package = InitHost(m_publicKey);
        PackFixture.UpdateTo(package, "2");
        Assert.Equal("main 2", Text(package));
        Assert.True(File.Exists(PackageStorageSignature(CachedManifest)));

        PackFixture.Restart();
        m_f.Faults.Add(new GatewayFault { Status = 500 });
        ResourcePackage again = InitHost(m_publicKey);
        Assert.Equal("2", again.GetPackageVersion());
        Assert.Equal("main 2", Text(again));
    }

    public static TheoryData<string, string> BadSignatures => new()
    {
        { "unsigned", "is not signed" },
        { "other key", "has a wrong signature" },
        { "signature damaged", "has a wrong signature" },
        { "signature not base64", "has a wrong signature" },
        { "manifest changed with its hash file", "has a wrong signature" },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public async Task An_unsigned_or_wrongly_signed_manifest_is_refused_and_the_active_one_stays(string fault, string message)
    {
        string served = Path.Combine(m_f.ServerFolder("2"), ManifestFile);
        switch (fault)
        {
            case "unsigned":
                m_f.PackServer("2");
                break;
            case "other key":
                string other = Path.Combine(m_f.Root, "other-keys");
                Assert.Equal(0, m_f.Pack("keygen", "--out", other).Code);
                PackSignedServer("2", Path.Combine(other, KeyGen.PRIVATE_KEY_FILE));
                break;
            case "signature damaged":
                PackSignedServer("2", PrivateKey);
                m_f.Faults.Add(new GatewayFault { Path = ".sig", WrongByteAt = 5 });
                break;
            case "signature not base64":
                PackSignedServer("2", PrivateKey);
                File.WriteAllText(PackageStorageSignature(served), "not a signature");
                break;
            case "manifest changed with its hash file":
                PackSignedServer("2", PrivateKey);
                byte[] changed = Encoding.UTF8.GetBytes(File.ReadAllText(served).Replace("\"Assets/Lua/Main.txt\"", "\"Assets/Lua/Main.lua\""));
                File.WriteAllBytes(served, changed);
                File.WriteAllText(Path.ChangeExtension(served, ".hash"), PackageFiles.FormatCrc(PackageFiles.Crc32Of(changed)));
                break;
        }
        await m_f.StartServer("2");
        ResourcePackage package = InitHost(m_publicKey);

        var update = PackFixture.Pump(package.UpdatePackageManifestAsync("2"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains($"{ManifestFile} {message}", update.Error);
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal("main 1", Text(package));
        Assert.False(File.Exists(CachedManifest));
    }

    [Fact]
    public async Task A_manifest_cached_while_the_check_was_off_is_not_used_once_a_key_is_set()
    {
        m_f.PackServer("2");
        await m_f.StartServer("2");
        PackFixture.UpdateTo(InitHost(null), "2");

        PackFixture.Restart();
        ResourcePackage package = InitHost(m_publicKey);

        Assert.Equal("1", package.GetPackageVersion());
        Assert.Contains(m_log, entry => entry.Type == LogType.Warning && entry.Message.Contains($"The cached manifest {CachedManifest} is not signed."));
    }

    [Fact]
    public async Task A_bundle_whose_sha256_differs_from_the_manifest_is_not_taken()
    {
        m_f.PackServer("2");
        string served = Path.Combine(m_f.ServerFolder("2"), ManifestFile);
        PackageManifest manifest = PackageManifest.Parse(File.ReadAllText(served), served);
        PackageBundle lua = manifest.FindBundle("assets_lua.bundle")!;
        string changed = File.ReadAllText(served).Replace(lua.FileHash, new string('0', 64));
        File.WriteAllText(served, changed);
        File.WriteAllText(Path.ChangeExtension(served, ".hash"), PackageFiles.FormatCrc(PackageFiles.Crc32Of(Encoding.UTF8.GetBytes(changed))));
        await m_f.StartServer("2");
        ResourcePackage package = InitHost(null);
        PackFixture.Pump(package.UpdatePackageManifestAsync("2"));

        var downloader = package.CreateResourceDownloader(10, 0, 10);
        downloader.BeginDownload();
        PackFixture.Pump(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("SHA-256 does not match the manifest's fileHash", downloader.Error);
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "yoo", PackFixture.PACKAGE, "CacheFiles", lua.FileName)));
    }

    private string VersionFile => PackageFiles.VersionFileName(PackFixture.PACKAGE);

    public static TheoryData<string, string> BadRecords => new()
    {
        { "unsigned", "is not signed" },
        { "other key", "has a wrong signature" },
        { "record changed", "has a wrong signature" },
        { "signed for another version", "is signed for version 3, but holds version 2" },
        { "signature not three lines", "has a wrong signature" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task An_unsigned_or_wrongly_signed_version_file_is_refused(string fault, string message)
    {
        PackSignedServer("2", PrivateKey);
        string served = Path.Combine(m_f.ServerFolder("2"), VersionFile);
        switch (fault)
        {
            case "unsigned": File.Delete(served + ".sig"); break;
            case "other key":
                string other = Path.Combine(m_f.Root, "other-keys");
                Assert.Equal(0, m_f.Pack("keygen", "--out", other).Code);
                using (var key = ManifestSignature.ImportPrivateKey(File.ReadAllText(Path.Combine(other, KeyGen.PRIVATE_KEY_FILE)), "other"))
                {
                    File.WriteAllText(served + ".sig", ReleaseRecordSignature.Sign(File.ReadAllBytes(served), "2", DateTimeOffset.UtcNow, key));
                }
                break;
            case "record changed": File.WriteAllText(served, "9"); break;
            case "signed for another version":
                using (var key = ManifestSignature.ImportPrivateKey(File.ReadAllText(PrivateKey), PrivateKey))
                {
                    File.WriteAllText(served + ".sig", ReleaseRecordSignature.Sign(File.ReadAllBytes(served), "3", DateTimeOffset.UtcNow, key));
                }
                break;
            case "signature not three lines": File.WriteAllText(served + ".sig", "version 2\n"); break;
        }
        await m_f.StartServer("2");

        var request = PackFixture.Pump(InitHost(m_publicKey).RequestPackageVersionAsync());

        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains($"{VersionFile} {message}", request.Error);
    }

    [Fact]
    public async Task An_older_signed_record_replayed_by_the_gateway_is_refused_and_a_newly_signed_rollback_is_taken()
    {
        PackSignedServer("2", PrivateKey);
        string old = File.ReadAllText(Path.Combine(m_f.ServerFolder("2"), VersionFile) + ".sig");
        Thread.Sleep(5);
        m_f.With("Assets/Lua/Main.txt", "main 3");
        PackSignedServer("3", PrivateKey);
        await m_f.StartServer("3");
        ResourcePackage package = InitHost(m_publicKey);
        Assert.Equal("3", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);

        // The gateway sends version 2's record again, as it was signed then.
        m_f.Gateway!.Version = "2";
        var replay = PackFixture.Pump(package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, replay.Status);
        Assert.Contains($"{VersionFile} was signed at {ReleaseRecordSignature.Read(old)!.SignedAt.UtcDateTime:yyyy-MM-ddTHH:mm:ss.fff}Z, before the installed record of", replay.Error);

        // A rollback on purpose: version 2 released again, signed now.
        m_f.With("Assets/Lua/Main.txt", "main 2");
        PackSignedServer("2", PrivateKey);
        Assert.Equal("2", PackFixture.Pump(package.RequestPackageVersionAsync()).PackageVersion);
    }

    [Theory]
    [InlineData("")]
    [InlineData("bm90IGEga2V5")]
    [InlineData("-----BEGIN PUBLIC KEY-----")]
    public void A_public_key_that_is_not_one_is_refused_with_a_clear_message(string key)
    {
        if (key.Length == 0)
        {
            // An RSA key is a public key, but not one of ours.
            using var rsa = System.Security.Cryptography.RSA.Create(2048);
            key = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
        }
        var e = Assert.Throws<InvalidDataException>(() => ManifestSignature.ParsePublicKey(key));
        Assert.Contains("P-256 public key", e.Message);
    }

    private static string PackageStorageSignature(string manifestPath) => Path.ChangeExtension(manifestPath, ".sig");

    private sealed class Remote(string cdn) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => cdn + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => cdn + "/" + fileName;
    }
}
