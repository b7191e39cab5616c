/*
 * Saves a package version through PackageStorage and reads it back, then blocks a second kind of
 * save and checks what stays on disk.
 */
namespace Brimvale.Packages.Tests;

public sealed class PackageStorageTests : IDisposable
{
    private readonly PackageTestScope m_scope = new();

    public void Dispose() => m_scope.Dispose();

    [Fact]
    public void Saved_versions_read_back_and_a_blocked_save_leaves_no_temporary_file()
    {
        string cache = Path.Combine(m_scope.Root, "cache");
        var storage = new PackageStorage(PackageTestScope.PACKAGE, m_scope.BuildinFolder, cache);
        storage.SaveVersion("3");
        Assert.Equal("3", storage.ReadSavedVersion());

        string manifestFolder = Path.Combine(cache, "Manifest");
        // A directory holding the marker file's name cannot be replaced by a file, so
        // SaveCompleteVersion must fail on a real IOException.
        Directory.CreateDirectory(Path.Combine(manifestFolder, $"PackageManifest_{PackageTestScope.PACKAGE}.complete"));

        Assert.ThrowsAny<IOException>(() => storage.SaveCompleteVersion("3"));

        Assert.Empty(Directory.GetFiles(manifestFolder, "*.tmp"));
        Assert.Null(storage.ReadCompleteVersion());
    }
}
