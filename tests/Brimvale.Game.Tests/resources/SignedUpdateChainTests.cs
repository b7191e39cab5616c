/*
 * Runs the update check against server builds that are signed or unsigned, with and without a
 * public key in the settings. The constructor makes a key pair, writes the private half to a file
 * for the pack tool and keeps the public half for the settings. The tests judge the outcome by the
 * callback, the logged warnings and the text that loads afterwards. A separate test covers a
 * settings file whose key cannot be used.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Game.Tests.Resources;

/// <summary>The update chain with the PackagePublicKey setting: signed manifests pass, others fail the check as damaged ones do.</summary>
public sealed class SignedUpdateChainTests : IDisposable
{
    private readonly ResourcesScope m_s = new(hotUpdate: true);
    private readonly string m_privateKey;
    private readonly string m_publicKey;

    public SignedUpdateChainTests()
    {
        (string privateKey, m_publicKey) = ManifestSignature.CreateKeyPair();
        m_privateKey = Path.Combine(Application.persistentDataPath, "signing.pem");
        File.WriteAllText(m_privateKey, privateKey);
        m_s.Write("Assets/Lua/Main.txt", "main 1");
        m_s.PackBuildin();
        // Changed after the app package was built, so a server build made from here on differs
        // from it by the one Lua bundle.
        m_s.Write("Assets/Lua/Main.txt", "main 2");
    }

    public void Dispose() => m_s.Dispose();

    private (bool, int, long) Check()
    {
        (bool, int, long)? result = null;
        m_s.Yoo.CheckHotUpdate((success, count, bytes) => result = (success, count, bytes));
        m_s.RunUntil(() => result.HasValue);
        return result!.Value;
    }

    /// <summary>
    /// Counts instead of merely finding, so a warning that is logged twice fails the test as well.
    /// </summary>
    private int Warnings(string text) => m_s.Log.Count(entry => entry.Type == LogType.Warning && entry.Message.Contains(text));

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_check_finds_an_update_only_in_a_manifest_signed_with_the_key_of_the_settings(bool keySet, bool signed)
    {
        // This changes the Settings object that the scope installed, which the scope's Dispose
        // replaces with the earlier one.
        Settings.Current.PackagePublicKey = keySet ? m_publicKey : string.Empty;
        if (signed)
        {
            m_s.PackServer("2", "--signing-key", m_privateKey);
        }
        else
        {
            m_s.PackServer("2");
        }
        m_s.StartGateway();

        Assert.True(m_s.InitAssets());
        (bool success, int count, _) = Check();

        // With a key set, the signed build passes and the unsigned one is refused. With no key,
        // the unsigned build is accepted too, at the price of one warning that the setting is
        // missing.
        Assert.Equal(signed || !keySet, success);
        Assert.Equal(success ? 1 : 0, count);
        Assert.Equal(keySet ? 0 : 1, Warnings("PackagePublicKey is not set"));
        // An unsigned release is refused at its version file, before its manifest is fetched.
        Assert.Equal(keySet && !signed ? 1 : 0, Warnings("PackageManifest_lumoPkg.version is not signed"));
        Assert.Equal(success ? "main 2" : "main 1", ((TextAsset)m_s.Yoo.LoadAssetSync_Lua(this, "Assets/Lua/Main.txt", "TextAsset", false)!).text);
    }

    /// <summary>
    /// The first value is not base64 at all; the second is well-formed base64 but no public key.
    /// Both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void A_settings_file_with_a_key_that_is_not_one_stops_with_a_message_naming_the_setting(string key)
    {
        string path = Path.Combine(Application.persistentDataPath, Settings.FILE_NAME);
        File.WriteAllText(path, $$"""{ "PackagePublicKey": "{{key}}" }""");

        var error = Assert.Throws<InvalidDataException>(() => Settings.Load(path));

        Assert.StartsWith($"{path} line 1: PackagePublicKey must be the public key line that PackTool keygen writes.", error.Message);
    }
}
