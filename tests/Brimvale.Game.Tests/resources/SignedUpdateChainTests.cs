using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Game.Tests.Resources;

/// <summary>The update chain with the PackagePublicKey setting: signed manifests pass, others fail the check as damaged ones do.</summary>
public sealed class SignedUpdateChainTests : IDisposable
{
    private readonly ResourcesScope _s = new(hotUpdate: true);
    private readonly string _privateKey;
    private readonly string _publicKey;

    public SignedUpdateChainTests()
    {
        (string privateKey, _publicKey) = ManifestSignature.CreateKeyPair();
        _privateKey = Path.Combine(Application.persistentDataPath, "signing.pem");
        File.WriteAllText(_privateKey, privateKey);
        _s.Write("Assets/Lua/Main.txt", "main 1");
        _s.PackBuildin();
        _s.Write("Assets/Lua/Main.txt", "main 2");
    }

    public void Dispose() => _s.Dispose();

    private (bool, int, long) Check()
    {
        (bool, int, long)? result = null;
        _s.Yoo.CheckHotUpdate((success, count, bytes) => result = (success, count, bytes));
        _s.RunUntil(() => result.HasValue);
        return result!.Value;
    }

    private int Warnings(string text) => _s.Log.Count(entry => entry.Type == LogType.Warning && entry.Message.Contains(text));

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_check_finds_an_update_only_in_a_manifest_signed_with_the_key_of_the_settings(bool keySet, bool signed)
    {
        Settings.Current.PackagePublicKey = keySet ? _publicKey : string.Empty;
        if (signed)
        {
            _s.PackServer("2", "--signing-key", _privateKey);
        }
        else
        {
            _s.PackServer("2");
        }
        _s.StartGateway();

        Assert.True(_s.InitAssets());
        (bool success, int count, _) = Check();

        Assert.Equal(signed || !keySet, success);
        Assert.Equal(success ? 1 : 0, count);
        Assert.Equal(keySet ? 0 : 1, Warnings("PackagePublicKey is not set"));
        // An unsigned release is refused at its version file, before its manifest is fetched.
        Assert.Equal(keySet && !signed ? 1 : 0, Warnings("PackageManifest_lumoPkg.version is not signed"));
        Assert.Equal(success ? "main 2" : "main 1", ((TextAsset)_s.Yoo.LoadAssetSync_Lua(this, "Assets/Lua/Main.txt", "TextAsset", false)!).text);
    }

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
