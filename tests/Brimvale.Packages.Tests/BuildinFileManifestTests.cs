/*
 * Checks that the list of built-in files survives a round trip: a package is built, its bundles
 * are written out as a list, and the list is loaded back and compared with the build's manifest.
 */
using Brimvale.Engine;
using Brimvale.Resources;

namespace Brimvale.Packages.Tests;

public sealed class BuildinFileManifestTests : IDisposable
{
    private readonly PackageTestScope m_scope = new();

    public void Dispose() => m_scope.Dispose();

    [Fact]
    public void The_list_written_for_a_built_in_package_reads_back_with_every_bundle()
    {
        PackageManifest manifest = m_scope.With("Assets/Lua/Main.txt", "main").With("Assets/Res/Text/cn.txt", "text").BuildBuildin();

        BuildinFileManifest.Write(Application.streamingAssetsPath, manifest);
        AppPackage.Initialize();
        BuildinFileManifest read = BuildinFileManifest.Load()!;

        Assert.Equal(
            manifest.Bundles.Select(bundle => (PackageTestScope.PACKAGE, bundle.FileName, bundle.FileCRC)),
            read.BuildinFiles.Select(element => (element.PackageName, element.FileName, element.FileCRC32)));
        // Two empty sequences would also compare equal, so the list must hold something.
        Assert.NotEmpty(read.BuildinFiles);
    }
}
