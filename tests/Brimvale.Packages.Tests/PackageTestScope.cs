using System.Text;
using Brimvale.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brimvale.Packages.Tests;

/// <summary>
/// A temporary content folder, app folder and persistent-data folder for one test, with the package
/// system and the engine reset before and after. Content files are added by path; <see cref="BuildBuildin"/> packs them.
/// </summary>
public sealed class PackageTestScope : IDisposable
{
    public const byte KEY = 0x5A;
    public const string PACKAGE = "testPkg";

    private readonly EngineTestScope m_engine = new();

    public PackageTestScope()
    {
        Root = Directory.CreateTempSubdirectory("brimvale-packages-").FullName;
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "Assets"));
        Application.streamingAssetsPath = Path.Combine(Root, "StreamingAssets");
        Application.persistentDataPath = Path.Combine(Root, "persistent");
        ResourcePackages.Destroy();
        ResourcePackages.Initialize();
    }

    public string Root { get; }

    public string Content { get; }

    public string BuildinFolder => Path.Combine(Application.streamingAssetsPath, "yoo", PACKAGE);

    public PackageTestScope With(string assetPath, string text) => With(assetPath, Encoding.UTF8.GetBytes(text));

    public PackageTestScope With(string assetPath, byte[] bytes)
    {
        string path = Path.Combine(Content, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public PackageTestScope WithRules(string json)
    {
        File.WriteAllText(Path.Combine(Content, BundleRules.FILE_NAME), json);
        return this;
    }

    public PackageManifest BuildBuildin(string version = "1") => PackageBuilder.Build(Content, PACKAGE, version, BuildinFolder, KEY);

    /// <summary>A package initialised offline from the built-in folder, with the test key.</summary>
    public ResourcePackage InitOffline()
    {
        ResourcePackage package = ResourcePackages.CreatePackage(PACKAGE);
        InitializationOperation init = package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new ScrambledFileDecryption(KEY) });
        Pump(init);
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return package;
    }

    /// <summary>Polls the package system like the frame loop does until the wait is done (bounded).</summary>
    public static void Pump(IAsyncWait wait)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            ResourcePackages.Update();
            if (wait.IsDone)
            {
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, "The operation did not end within 20 s.");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        ResourcePackages.Destroy();
        m_engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
