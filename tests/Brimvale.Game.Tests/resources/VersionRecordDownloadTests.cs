/*
 * Checks what the hot-update controller logs when it fetches the server's version record, whether
 * the download arrives, is answered with an error, breaks off or cannot be stored. The constructor
 * packs an app package and server version 1, starts the gateway and points the game's gateway
 * address at it. A test then spoils one thing, starts CheckGetCdn and runs frames until the result
 * line appears in the log, which is the signal that the attempt is over.
 */
using Brimvale.Boot;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Engine.SceneManagement;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Resources;

/// <summary>The hot-update controller's download of the server's version record, as its log tells it.</summary>
public sealed class VersionRecordDownloadTests : IDisposable
{
    private readonly ResourcesScope m_s = new(hotUpdate: true);
    private readonly string m_gateway = GameDefine.GATEWAY_URL_REL;

    public VersionRecordDownloadTests()
    {
        m_s.Write("Assets/Lua/Main.txt", "main 1");
        m_s.PackBuildin();
        m_s.PackServer("1");
        m_s.StartGateway();
        ComponentRegistry.AddAssembly(typeof(GameUpdate).Assembly);
        GameDefine.Init();
        GameDefine.GATEWAY_URL_REL = GameDefine.ASSETS_CDN_URL[..(GameDefine.ASSETS_CDN_URL.IndexOf(GatewayEndpoints.DEV_PREFIX, StringComparison.Ordinal) + 1)] + "QRN/";
    }

    public void Dispose()
    {
        GameDefine.GATEWAY_URL_REL = m_gateway;
        m_s.Dispose();
    }

    /// <summary>
    /// Each expected line is matched as a beginning, so entries that end in an open text leave out
    /// details such as the path or address. A result of 0 stands for a download that failed without
    /// a usable answer.
    /// </summary>
    public static TheoryData<string, string> Outcomes => new()
    {
        { "arrived", "checkHandler download result->200" },
        { "404", "checkHandler download result->404 (HTTP/1.1 404 Not Found)" },
        // A dropped connection may lose the answer's head as well: only the failure is sure to show.
        { "cut body", "checkHandler download result->0 (" },
        { "gateway down", "checkHandler download result->0 (Cannot connect to destination host" },
        { "not writable", "checkHandler download result->0 (Cannot write the download to " },
        // A record far beyond any real one is not read to its end.
        { "too large", "checkHandler download result->0 (The download to " },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_log_says_what_became_of_the_version_record_and_nothing_more(string outcome, string line)
    {
        // "arrived" has no case here: the record is served untouched.
        switch (outcome)
        {
            case "404": m_s.Faults.Add(new GatewayFault { Path = "Config.txt", Status = 404 }); break;
            case "cut body": m_s.Faults.Add(new GatewayFault { Path = "Config.txt", CutAfter = 10 }); break;
            // Nothing is expected to listen on port 1, so the connection itself fails.
            case "gateway down": GameDefine.GATEWAY_URL_REL = "http://127.0.0.1:1/QRN/"; break;
            // A file now occupies the name of a folder on the download's path, so that folder
            // cannot be created.
            case "not writable": File.WriteAllText(Path.Combine(Application.persistentDataPath, "yoo"), "a file where a folder should be"); break;
            // The padding is 1 << 20 = 1,048,576 spaces, far above the limit of 65,536 bytes that
            // the log names.
            case "too large": File.WriteAllText(ServedRecord, "{\"res_code\":\"2\"," + new string(' ', 1 << 20) + "}"); break;
        }

        GameUpdate.Instance.CheckGetCdn();
        m_s.RunUntil(() => m_s.Log.Exists(entry => entry.Message.Contains("checkHandler download result->")));

        string[] lines = m_s.Log.Select(entry => entry.Message).ToArray();
        Assert.Contains(lines, message => message.StartsWith(GameUpdate.LogPrefix + line, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, message => message.Contains("partial download"));
        // Holds in both directions: success is logged when the record arrived and in none of the
        // failing cases.
        Assert.Equal(outcome == "arrived", lines.Any(message => message.Contains("download result->200")));
        if (outcome == "too large")
        {
            Assert.Contains(lines, message => message.Contains("is larger than the 65536 bytes it may have", StringComparison.Ordinal));
            // The oversized download must leave no record behind.
            Assert.False(File.Exists(GameDefine.VersionInfo.ServerCfgPath));
        }
    }

    [Fact]
    public void A_gateway_address_without_its_slash_gets_one_with_a_warning_and_the_record_is_asked_for_past_any_cache()
    {
        GameDefine.GATEWAY_URL_REL = GameDefine.GATEWAY_URL_REL.TrimEnd('/');

        GameUpdate.Instance.CheckGetCdn();
        m_s.RunUntil(() => m_s.Log.Exists(entry => entry.Message.Contains("checkHandler download result->")));

        Assert.Contains(m_s.Log, entry => entry.Type == LogType.Warning && entry.Message.Contains("does not end with '/'", StringComparison.Ordinal));
        Assert.Contains(m_s.Log, entry => entry.Message.StartsWith(GameUpdate.LogPrefix + "checkHandler download result->200", StringComparison.Ordinal));
        // Exactly one request may reach the gateway, and its query is a run of digits after "t=",
        // which keeps a cache from answering with a stored copy under the plain address.
        Assert.Matches(@"^linux/1\.0\.0/Config\.txt\?t=\d+$", Assert.Single(m_s.Faults.Requests, request => request.Contains("Config.txt", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The served copy of version 1, the one the constructor packs; overwriting it changes what the
    /// gateway sends.
    /// </summary>
    private string ServedRecord => Path.Combine(m_s.Content, "..", "server", "1", "linux", "1.0.0", "Config.txt");
}
