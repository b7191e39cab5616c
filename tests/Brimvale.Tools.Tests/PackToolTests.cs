using Brimvale.Engine;
using Brimvale.Packages;
using Newtonsoft.Json.Linq;

namespace Brimvale.Tools.Tests;

public sealed class PackToolTests : IAsyncLifetime
{
    private readonly PackFixture m_f = new();

    /// <summary>
    /// Nothing to prepare; the interface is implemented for its asynchronous DisposeAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await m_f.DisposeAsync();

    [Fact]
    public void The_built_in_package_lands_in_the_app_folder_with_its_version_record_and_file_list()
    {
        m_f.With("Assets/Lua/Main.txt", "main").With("Assets/Res/Text/cn.txt", "text");
        m_f.PackBuildin("5");

        string folder = Path.Combine(m_f.App, "yoo", PackFixture.PACKAGE);
        JObject config = JObject.Parse(File.ReadAllText(Path.Combine(folder, "Config.txt")));
        Assert.Equal("5", (string?)config["res_code"]);
        Assert.Equal("kept", (string?)config["extra"]);
        Assert.True((bool)config["hot_update"]!);

        PackageManifest manifest = PackageManifest.ReadFromFolder(folder, PackFixture.PACKAGE)!;
        Assert.Equal("5", manifest.PackageVersion);
        var listed = JObject.Parse(File.ReadAllText(Path.Combine(m_f.App, "BuildinFileManifest.json")))["BuildinFiles"]!
            .Select(e => ((string?)e["PackageName"], (string?)e["FileName"], (string?)e["FileCRC32"])).ToArray();
        Assert.Equal(manifest.Bundles.Select(b => ((string?)PackFixture.PACKAGE, (string?)b.FileName, (string?)b.FileCRC)), listed);
    }

    [Fact]
    public void A_built_in_package_loads_offline()
    {
        m_f.With("Assets/Lua/Main.txt", "print('hi')");
        m_f.PackBuildin("1");
        ResourcePackage package = ResourcePackages.CreatePackage(PackFixture.PACKAGE);
        PackFixture.Pump(package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new ScrambledFileDecryption(PackFixture.KEY) }));
        Assert.Equal("print('hi')", package.LoadAssetSync<TextAsset>("Assets/Lua/Main.txt").GetAssetObject<TextAsset>()!.text);
    }

    [Fact]
    public void Server_versions_follow_the_gateway_layout_and_the_summary_tells_what_changed()
    {
        m_f.With("Assets/Lua/Main.txt", "main").With("Assets/Res/Text/cn.txt", "text").With("Assets/Res/Old/gone.txt", "gone");
        string first = m_f.PackServer("1");
        Assert.Contains("no previous version", first);

        m_f.With("Assets/Res/Text/cn.txt", "new text").With("Assets/Res/New/added.txt", "added").Without("Assets/Res/Old/gone.txt");
        string second = m_f.PackServer("2");

        foreach (string file in new[] { "Config.txt", "PackageManifest_lumoPkg.version", "PackageManifest_lumoPkg_2.json", "PackageManifest_lumoPkg_2.hash" })
        {
            Assert.True(File.Exists(Path.Combine(m_f.ServerFolder("2"), file)), file);
        }
        Assert.True(File.Exists(Path.Combine(m_f.ServerFolder("1"), "PackageManifest_lumoPkg_1.json")), "Version 1 stays for clients still on it.");
        Assert.Contains("against version 1:", second);
        Assert.Contains("assets added (1): Assets/Res/New/added.txt", second);
        Assert.Contains("assets removed (1): Assets/Res/Old/gone.txt", second);
        Assert.Contains("bundles changed (1): assets_res_text.bundle", second);
        Assert.Contains("bundles added (1): assets_res_new.bundle", second);
        Assert.Contains("bundles removed (1): assets_res_old.bundle", second);
        Assert.Contains("downloads 2 files", second);
    }

    public static TheoryData<string[], int, string> Failures => new()
    {
        { ["publish"], 2, "unexpected argument 'publish'" },
        { [], 2, "Required command was not provided." },
        { ["server", "--content"], 2, "Required argument missing for option: '--content'." },
        { ["server", "--out", "x"], 2, "Option '--content' is required." },
        { ["server", "--out", "x", "--content", "c", "--colour"], 2, "unknown option --colour" },
        { ["keygen"], 2, "Option '--out' is required." },
        { ["builtin", "--content", "{content}", "--out", "{out}", "--version", "1.5"], 1, "not a whole number" },
        { ["builtin", "--content", "{root}/missing", "--out", "{out}"], 1, "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_command_lines_and_versions_end_with_a_clear_error(string[] args, int code, string message)
    {
        m_f.With("Assets/Lua/Main.txt", "main");
        string[] expanded = args.Select(a => a.Replace("{content}", m_f.Content).Replace("{out}", m_f.App).Replace("{root}", m_f.Root)).ToArray();
        var result = m_f.Pack(expanded);
        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("server", "--out", "x", "--help")]
    public void Help_prints_the_usage_and_builds_nothing(params string[] args)
    {
        var result = m_f.Pack(args);
        Assert.Equal(0, result.Code);
        Assert.Contains("Usage:\n  Brimvale.PackTool ", result.Output.ReplaceLineEndings("\n"));
        Assert.Contains(args[0] == "server" ? "--signing-key <file>" : "keygen   Makes a manifest signing key pair", result.Output);
        Assert.Empty(result.Error);
        Assert.False(Directory.Exists(Path.Combine(m_f.Root, "x")));
    }

    [Theory]
    [InlineData("""{"res_code":"x1"}""", "not a decimal integer")]
    [InlineData("""{"res_code":"1",""", "not a valid version record")]
    [InlineData("""{"res_code":"1","platform":"../etc","app_ver":"1.0.0"}""", "\"platform\" must be a plain name")]
    public void A_bad_version_record_in_the_content_is_refused(string config, string message)
    {
        m_f.With("Assets/Lua/Main.txt", "main").With("Config.txt", config);
        var result = m_f.Pack("server", "--content", m_f.Content, "--out", m_f.ServerOut);
        Assert.Equal(1, result.Code);
        Assert.Contains(message, result.Error);
        Assert.False(Directory.Exists(m_f.ServerOut) && Directory.EnumerateFileSystemEntries(m_f.ServerOut).Any());
    }

    [Fact]
    public void Content_it_cannot_pack_names_the_file()
    {
        m_f.With("Assets/Res/model.fbx", "binary");
        var result = m_f.Pack("builtin", "--content", m_f.Content, "--out", m_f.App);
        Assert.Equal(1, result.Code);
        Assert.Contains("Assets/Res/model.fbx: no asset type for the extension '.fbx'", result.Error);
    }

    /// <summary>
    /// The caller decides whether the writer is a terminal; redirected output stays free of bar
    /// characters.
    /// </summary>
    [Fact]
    public void The_progress_bar_draws_only_on_a_terminal()
    {
        var quiet = new StringWriter();
        new Brimvale.PackTool.ProgressBar(quiet, interactive: false).Report(1, 2, "a.bundle");
        Assert.Empty(quiet.ToString());
        var terminal = new StringWriter();
        var bar = new Brimvale.PackTool.ProgressBar(terminal, interactive: true);
        bar.Report(1, 2, "a.bundle");
        // The bar has 30 cells, so 1 of 2 fills 15 and leaves 15 dots. The leading carriage return
        // makes each report overwrite the one before.
        Assert.StartsWith("\r[###############...............] 1/2 a.bundle", terminal.ToString());
    }
}
