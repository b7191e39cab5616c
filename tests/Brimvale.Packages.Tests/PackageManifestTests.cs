/*
 * Checks how PackageManifest parses and validates its JSON, along with the path and version rules
 * in AssetPaths and PackageFiles. GOOD is a complete valid manifest, and most entries in Broken
 * are made from it by replacing one piece of text, so each case carries a single fault. The tests
 * work on strings alone and need no folders or package system.
 */
namespace Brimvale.Packages.Tests;

public sealed class PackageManifestTests
{
    /// <summary>
    /// The cases in Broken search for exact pieces of this text. Replace returns the string
    /// unchanged when it finds nothing, so after an edit here a case may stay valid and fail for
    /// lack of an exception.
    /// </summary>
    private const string GOOD = """
        {"fileVersion":1,"packageName":"p","packageVersion":"3",
         "bundles":[{"bundleName":"lua.bundle","fileName":"lua_ab.bundle","fileSize":10,"fileCrc":"0000abcd","contentCrc":"1234abcd","fileHash":"ab","mainAssets":["Assets/Lua/Main.txt"]}],
         "assets":[{"assetPath":"Assets/Lua/Main.txt","assetType":"TextAsset","bundleName":"lua.bundle"}]}
        """;

    [Fact]
    public void A_valid_manifest_answers_by_path_and_bundle_name()
    {
        PackageManifest manifest = PackageManifest.Parse(GOOD, "m.json");
        Assert.Equal("3", manifest.PackageVersion);
        Assert.Equal("lua.bundle", manifest.FindAsset("Assets/Lua/Main.txt")!.BundleName);
        // The CRC is stored as hexadecimal text, and ContentCrcValue gives it as a number.
        Assert.Equal(0x1234abcdu, manifest.FindBundle("lua.bundle")!.ContentCrcValue);
        Assert.Null(manifest.FindAsset("Assets/Lua/Other.txt"));
        // Writing, parsing and writing again must give the same text, so nothing is lost or
        // reordered on the way.
        Assert.Equal(manifest.ToJson(), PackageManifest.Parse(manifest.ToJson(), "again").ToJson());
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "{\"fileVersion\":1,", "not valid JSON" },
        { "", "empty" },
        { GOOD.Replace("\"fileVersion\":1", "\"fileVersion\":9"), "file version 9" },
        { GOOD.Replace("\"fileSize\":10,", ""), "not valid JSON" },
        { GOOD.Replace("lua_ab.bundle", "../../evil.bundle"), "bad or repeated file name" },
        { GOOD.Replace("lua_ab.bundle", "/etc/passwd"), "bad or repeated file name" },
        { GOOD.Replace("\"packageVersion\":\"3\"", "\"packageVersion\":\"../3\""), "bad package version" },
        { GOOD.Replace("\"bundleName\":\"lua.bundle\"}", "\"bundleName\":\"other.bundle\"}"), "unknown bundle" },
        { GOOD.Replace("\"assetPath\":\"Assets/Lua/Main.txt\"", "\"assetPath\":\"Assets/../Main.txt\""), "not valid or given twice" },
        { GOOD.Replace("\"mainAssets\":[\"Assets/Lua/Main.txt\"]", "\"mainAssets\":[\"Assets/Lua/Gone.txt\"]"), "not one of its assets" },
        { GOOD.Replace("0000abcd", "xyz"), "bad size or CRC" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_manifest_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var error = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(json, "PackageManifest_p_3.json"));
        Assert.Contains("PackageManifest_p_3.json", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Theory]
    [InlineData("Assets/Lua/Main.txt", true)]
    [InlineData("Assets/Res/a.b/c..d.png", true)]
    [InlineData("../Assets/x.txt", false)]
    [InlineData("Assets/../../x.txt", false)]
    [InlineData("Assets/./x.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x.txt", false)]
    [InlineData("Assets\\Lua\\Main.txt", false)]
    [InlineData("Assets//x.txt", false)]
    [InlineData("", false)]
    public void Asset_paths_are_relative_and_stay_inside(string path, bool valid) => Assert.Equal(valid, AssetPaths.Check(path) is null);

    /// <summary>
    /// As plain text "9" would sort after "10", so the first case shows the numeric comparison.
    /// Dates with hyphens are not numbers and must still come out in order.
    /// </summary>
    [Theory]
    [InlineData("9", "10", -1)]
    [InlineData("10", "10", 0)]
    [InlineData("2024-05-01", "2024-04-30", 1)]
    public void Versions_order_numerically_when_both_are_numbers(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(PackageFiles.CompareVersions(a, b)));
}
