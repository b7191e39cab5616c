/*
 * Follows the server's version record from the gateway to the installed copy when a public key is
 * set. The constructor prepares the keys and the built-in package; a test then packs server
 * versions, may alter the served files, calls Serve and lets Fetch run the download. Whether a
 * record was taken shows in the resource code the game holds afterwards: the built-in package has
 * 1, so a higher code must come from the server.
 */
using Brimvale.Boot;
using Brimvale.DevServer.Gateway;
using Brimvale.Engine;
using Brimvale.Engine.SceneManagement;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Resources;

/// <summary>The version record with the PackagePublicKey setting: only a record signed for its res_code, and not older than the one taken last, is taken.</summary>
public sealed class SignedVersionRecordTests : IDisposable
{
    private readonly ResourcesScope m_s = new(hotUpdate: true);
    /// <summary>
    /// Kept because Serve overwrites this static address; Dispose puts it back.
    /// </summary>
    private readonly string m_gateway = GameDefine.GATEWAY_URL_REL;
    private readonly string m_privateKey;

    public SignedVersionRecordTests()
    {
        (string privateKey, string publicKey) = ManifestSignature.CreateKeyPair();
        m_privateKey = Path.Combine(Application.persistentDataPath, "..", "signing.pem");
        File.WriteAllText(m_privateKey, privateKey);
        Settings.Current.PackagePublicKey = publicKey;
        m_s.Write("Assets/Lua/Main.txt", "main 1");
        m_s.PackBuildin();
        ComponentRegistry.AddAssembly(typeof(GameUpdate).Assembly);
    }

    public void Dispose()
    {
        GameDefine.GATEWAY_URL_REL = m_gateway;
        m_s.Dispose();
    }

    /// <summary>
    /// PackServer writes to a "server" folder beside the content folder, which is why the path
    /// climbs one level first.
    /// </summary>
    private string Served(string version) => Path.Combine(m_s.Content, "..", "server", version, "linux", "1.0.0", AppCfg.FILE_NAME);

    private void Serve()
    {
        m_s.StartGateway();
        GameDefine.Init();
        GameDefine.GATEWAY_URL_REL = GameDefine.ASSETS_CDN_URL[..(GameDefine.ASSETS_CDN_URL.IndexOf(GatewayEndpoints.DEV_PREFIX, StringComparison.Ordinal) + 1)] + "QRN/";
    }

    /// <summary>Fetches the record as a start does and returns the resource code the game then counts with.</summary>
    private int Fetch()
    {
        // Without this, a second call would find the result line of the first and stop waiting at
        // once.
        m_s.Log.Clear();
        GameUpdate.Instance.CheckGetCdn();
        m_s.RunUntil(() => m_s.Log.Exists(entry => entry.Message.Contains("checkHandler download result->")));
        return GameDefine.VersionInfo.ServerCfg.res_code_int;
    }

    private bool Warned(string text) => m_s.Log.Exists(entry => entry.Type == LogType.Warning && entry.Message.Contains(text, StringComparison.Ordinal));

    public static TheoryData<string, string?> Records => new()
    {
        { "signed", null },
        { "unsigned", "Config.txt is not signed." },
        { "changed after signing", "Config.txt has a wrong signature" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Only_a_record_signed_with_the_key_of_the_settings_is_taken(string record, string? warning)
    {
        if (record == "unsigned")
        {
            m_s.PackServer("2");
        }
        else
        {
            m_s.PackServer("2", "--signing-key", m_privateKey);
        }
        if (record == "changed after signing")
        {
            // The added space leaves the JSON's meaning alone but changes its bytes, which is
            // enough to break the signature.
            File.WriteAllText(Served("2"), File.ReadAllText(Served("2")).Replace("\"linux\"", "\"linux\" ", StringComparison.Ordinal));
        }
        Serve();

        int code = Fetch();

        Assert.Equal(warning is null ? 2 : 1, code);
        // A refused record must not be left on disk, where a later start could pick it up.
        Assert.Equal(warning is null, File.Exists(GameDefine.VersionInfo.ServerCfgPath));
        if (warning is not null)
        {
            Assert.True(Warned(warning), string.Join('\n', m_s.Log.Select(entry => entry.Message)));
        }
    }

    [Fact]
    public void An_older_signed_record_is_refused_once_a_newer_one_was_taken()
    {
        m_s.PackServer("2", "--signing-key", m_privateKey);
        // The pause puts time between the two packings, so version 2's record is clearly the
        // older.
        Thread.Sleep(5);
        m_s.PackServer("3", "--signing-key", m_privateKey);
        Serve();
        Assert.Equal(3, Fetch());

        // The gateway answers with version 2's record, exactly as it was signed then.
        File.Copy(Served("2"), Served("3"), overwrite: true);
        // The signature file goes along with the record, so the signature itself still fits and
        // the refusal has to come from the record's age.
        File.Copy(Served("2") + ".sig", Served("3") + ".sig", overwrite: true);
        GameDefine.VersionInfo.ReLoadServerCfg();

        Assert.Equal(3, Fetch());
        Assert.True(Warned("before the installed record of"), string.Join('\n', m_s.Log.Select(entry => entry.Message)));
    }
}
