/*
 * Checks how GameDefine.VersionInfo reads the built-in and the downloaded version record, which of
 * them it believes and what it falls back to. Each test has its own temporary folder for the
 * package and persistent paths, writes the JSON it needs and then reads the static properties.
 * That state outlives a test, so it is reset both before and after. Records must be written before
 * the first read, because a downloaded record once read is kept until ReLoadServerCfg.
 */
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Boot;

public sealed class VersionInfoTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("brimvale-version-").FullName;
    private readonly List<string> m_log = new();

    public VersionInfoTests()
    {
        Application.persistentDataPath = Path.Combine(m_root, "persistent");
        Application.streamingAssetsPath = Path.Combine(m_root, "package");
        Directory.CreateDirectory(Application.streamingAssetsPath);
        AppPackage.Initialize();
        GameDefine.VersionInfo.Reset();
        // Subscribed last, so that messages logged during the setup stay out of m_log.
        Application.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this object alive and collect the
        // messages of later tests.
        Application.logMessageReceived -= OnLog;
        GameDefine.VersionInfo.Reset();
        Directory.Delete(m_root, true);
    }

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add(message);

    /// <summary>
    /// LOCAL_CFG_PATH is relative to the package folder, while ServerCfgPath is used as it stands.
    /// </summary>
    private void WriteBuiltIn(string json) => Write(Path.Combine(Application.streamingAssetsPath, GameDefine.VersionInfo.LOCAL_CFG_PATH), json);

    private void WriteDownloaded(string json) => Write(GameDefine.VersionInfo.ServerCfgPath, json);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Without_a_built_in_record_the_defaults_apply()
    {
        Assert.Equal("1.0.0", GameDefine.VersionInfo.LocalAppVer);
        Assert.Equal("0", GameDefine.VersionInfo.ResCode);
        Assert.False(GameDefine.VersionInfo.IsCheat);
        Assert.False(GameDefine.VersionInfo.HotUpdate);
    }

    [Fact]
    public void Built_in_record_is_read_with_unknown_keys_ignored_and_missing_keys_defaulted()
    {
        // The key "extra" must not make the read fail, and the sub version, which has no key here,
        // comes out as "0".
        WriteBuiltIn("""{"app_ver":"2.1.0","res_code":"20","hot_update":true,"vesk":"zirk","platform":"Android","extra":1}""");

        Assert.Equal("2.1.0", GameDefine.VersionInfo.LocalAppVer);
        Assert.Equal("0", GameDefine.VersionInfo.LocalAppSubVer);
        Assert.True(GameDefine.VersionInfo.HotUpdate);
        Assert.True(GameDefine.VersionInfo.IsCheat);
        Assert.Equal("Android", GameDefine.VersionInfo.Platform);
    }

    /// <summary>
    /// The two rows fail at different stages: the first is not JSON at all, the second parses but
    /// its res_code is no integer.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not a valid version record")]
    [InlineData("""{"res_code":"12a"}""", "res_code \"12a\" is not a decimal integer")]
    public void A_broken_built_in_record_fails_naming_the_file_and_the_fault(string json, string fault)
    {
        WriteBuiltIn(json);

        var error = Assert.Throws<InvalidDataException>(() => GameDefine.VersionInfo.LocalCfg);

        Assert.Contains(GameDefine.VersionInfo.LOCAL_CFG_PATH, error.Message);
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// The res_code decides, not app_ver: 15 is below the built-in 20, so the built-in 1.0.0
    /// stands, while an equal 20 is enough for the download to win.
    /// </summary>
    [Theory]
    [InlineData("15", "1.0.0")]
    [InlineData("20", "3.0.0")]
    [InlineData("21", "3.0.0")]
    public void Downloaded_record_is_believed_only_when_not_older_than_the_built_in_one(string serverCode, string expectedServerVer)
    {
        WriteBuiltIn("""{"app_ver":"1.0.0","res_code":"20"}""");
        // With two dollar signs only double braces interpolate, so the single braces stay literal
        // JSON.
        WriteDownloaded($$"""{"app_ver":"3.0.0","res_code":"{{serverCode}}"}""");

        Assert.Equal(expectedServerVer, GameDefine.VersionInfo.ServerAppVer);
    }

    /// <summary>
    /// Null means that no file is written. Unlike a broken built-in record, a broken download does
    /// not throw; all three rows end in the same log line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{broken")]
    [InlineData("""{"res_code":"x"}""")]
    public void A_missing_or_broken_downloaded_record_logs_and_falls_back_to_the_built_in_one(string? downloaded)
    {
        WriteBuiltIn("""{"app_ver":"1.2.0","res_code":"5"}""");
        if (downloaded != null)
        {
            WriteDownloaded(downloaded);
        }

        Assert.Equal("1.2.0", GameDefine.VersionInfo.ServerAppVer);
        Assert.Contains(GameDefine.VersionInfo.ServerCfgPath + "  地址文件为空", m_log);
    }

    [Fact]
    public void ReLoadServerCfg_reads_a_new_download()
    {
        // With no built-in record the default res_code 0 applies, so downloads with 1 and 2 are
        // both new enough to be believed.
        WriteDownloaded("""{"app_ver":"1.0.1","res_code":"1"}""");
        Assert.Equal("1.0.1", GameDefine.VersionInfo.ServerAppVer);

        WriteDownloaded("""{"app_ver":"1.0.2","res_code":"2"}""");
        // The new file is on disk, but the record read earlier still answers.
        Assert.Equal("1.0.1", GameDefine.VersionInfo.ServerAppVer);

        GameDefine.VersionInfo.ReLoadServerCfg();
        Assert.Equal("1.0.2", GameDefine.VersionInfo.ServerAppVer);
    }

    [Fact]
    public void A_zero_res_code_is_parsed_and_logged_on_every_read()
    {
        var cfg = new AppCfg();

        Assert.Equal(0, cfg.res_code_int);
        Assert.Equal(0, cfg.res_code_int);

        // Two reads give two log lines, so a result of 0 is not taken as already parsed.
        Assert.Equal(2, m_log.Count(l => l == "init AppCfg res_code ->0 res_code_int ->0"));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.English)]
    public void Language_falls_back_to_simplified_chinese(SystemLanguage device)
    {
        Application.systemLanguage = device;

        Assert.Equal("cn", GameDefine.SimpleLanguage);
        Assert.Equal("ChineseSimplified", GameDefine.FullLanguage);
    }
}
