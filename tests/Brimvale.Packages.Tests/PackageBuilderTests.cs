/*
 * Tests what a package build writes and what it refuses. Each test lays out content and sometimes
 * a rules file in its own scope, builds, and compares the returned manifest with the files in the
 * built-in folder, or reads the exception's message. The rebuild test builds twice into the same
 * folder, so its second build meets the output of the first.
 */
namespace Brimvale.Packages.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly PackageTestScope m_scope = new();

    [Fact]
    public void Rules_group_files_into_bundles_and_the_manifest_lists_them_in_order()
    {
        // Assets/Lua becomes one bundle and each icon gets its own. Assets/Res/Text has no rule
        // and is still packed, as a bundle for its folder. Names are the path in lower case with
        // separators and dots as underscores: Assets/Res/Icons/a.png gives
        // assets_res_icons_a_png.bundle.
        m_scope.With("Assets/Lua/Main.txt", "main").With("Assets/Lua/UI/Login.txt", "login")
            .With("Assets/Res/Text/cn.txt", "text").With("Assets/Res/Icons/a.png", [1, 2]).With("Assets/Res/Icons/b.png", [3])
            .WithRules("""{"rules":[{"folder":"Assets/Lua","pack":"together"},{"folder":"Assets/Res/Icons","pack":"file"}]}""");

        PackageManifest manifest = m_scope.BuildBuildin();

        Assert.Equal(["assets_lua.bundle", "assets_res_icons_a_png.bundle", "assets_res_icons_b_png.bundle", "assets_res_text.bundle"],
            manifest.Bundles.Select(b => b.BundleName));
        Assert.Equal(["Assets/Lua/Main.txt", "Assets/Lua/UI/Login.txt"], manifest.FindBundle("assets_lua.bundle")!.MainAssets);
        Assert.Equal("Texture2D", manifest.FindAsset("Assets/Res/Icons/a.png")!.AssetType);
        // The size and checksum in the manifest must describe the bundle file as it lies on disk.
        foreach (PackageBundle bundle in manifest.Bundles)
        {
            string path = Path.Combine(m_scope.BuildinFolder, bundle.FileName);
            Assert.Equal(bundle.FileSize, new FileInfo(path).Length);
            Assert.Equal(bundle.FileCRC, PackageFiles.FormatCrc(PackageFiles.Crc32OfFile(path)));
        }
        Assert.Equal("1", File.ReadAllText(Path.Combine(m_scope.BuildinFolder, PackageFiles.VersionFileName(PackageTestScope.PACKAGE))));
    }

    [Fact]
    public void A_rebuild_keeps_unchanged_bundles_and_removes_what_the_new_build_does_not_use()
    {
        m_scope.With("Assets/Lua/Main.txt", "main").With("Assets/Res/Text/cn.txt", "text");
        PackageManifest first = m_scope.BuildBuildin("1");
        string lua = Path.Combine(m_scope.BuildinFolder, first.FindBundle("assets_lua.bundle")!.FileName);
        string text = Path.Combine(m_scope.BuildinFolder, first.FindBundle("assets_res_text.bundle")!.FileName);
        var written = File.GetLastWriteTimeUtc(lua);
        // Moving the time back an hour makes a rewrite visible: a bundle written again would carry
        // the current time, which could be too close to the first to tell apart.
        File.SetLastWriteTimeUtc(lua, written.AddHours(-1));

        m_scope.With("Assets/Res/Text/cn.txt", "changed");
        PackageManifest second = m_scope.BuildBuildin("2");

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(lua));
        Assert.False(File.Exists(text));
        // The bundle name stays the same while the file name changes with the content, which is
        // why the old text file has to be removed.
        Assert.NotEqual(first.FindBundle("assets_res_text.bundle")!.FileName, second.FindBundle("assets_res_text.bundle")!.FileName);
        string[] expected =
        [
            PackageFiles.ManifestFileName(PackageTestScope.PACKAGE, "2"),
            PackageFiles.HashFileName(PackageTestScope.PACKAGE, "2"),
            PackageFiles.VersionFileName(PackageTestScope.PACKAGE),
        ];
        // Both sides are sorted because GetFiles promises no order. The manifest and hash of
        // version 1 must be gone.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(m_scope.BuildinFolder, "PackageManifest_*").Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Content_it_cannot_pack_is_refused_naming_every_file()
    {
        string outside = Path.Combine(m_scope.Root, "secret.txt");
        File.WriteAllText(outside, "secret");
        // Three files here could be refused, but the count below is 2: model.fbx and the link. The
        // hidden file is passed over without an error, although its extension has no asset type
        // either.
        m_scope.With("Assets/Res/model.fbx", [1]).With("Assets/Res/ok.txt", "ok").With("Assets/Res/.hidden.fbx", [1]);
        // The link has an extension that can be packed, so it is refused for being a link.
        File.CreateSymbolicLink(Path.Combine(m_scope.Content, "Assets/Res/link.txt"), outside);

        var error = Assert.Throws<PackageBuildException>(() => m_scope.BuildBuildin());

        Assert.Contains("Cannot pack 2 file(s)", error.Message);
        Assert.Contains("Assets/Res/model.fbx: no asset type for the extension '.fbx'", error.Message);
        Assert.Contains("Assets/Res/link.txt: a link to", error.Message);
        Assert.DoesNotContain("ok.txt", error.Message);
        // A refused build must not leave even an empty output folder.
        Assert.False(Directory.Exists(m_scope.BuildinFolder));
    }

    /// <summary>
    /// The cases are a folder that climbs out, an unknown pack mode, an unknown property and JSON
    /// that breaks off. Each must surface as a PackageBuildException naming the rules file, not as
    /// a raw parser error.
    /// </summary>
    [Theory]
    [InlineData("""{"rules":[{"folder":"../x","pack":"together"}]}""")]
    [InlineData("""{"rules":[{"folder":"Assets/Lua","pack":"sometimes"}]}""")]
    [InlineData("""{"rules":[{"folder":"Assets/Lua","pack":"file","extra":1}]}""")]
    [InlineData("""{"rules":[""")]
    public void A_bad_rules_file_is_refused(string json)
    {
        m_scope.With("Assets/Lua/Main.txt", "main").WithRules(json);
        var error = Assert.Throws<PackageBuildException>(() => m_scope.BuildBuildin());
        Assert.Contains(BundleRules.FILE_NAME, error.Message);
    }

    public void Dispose() => m_scope.Dispose();
}
