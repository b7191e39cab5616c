/*
 * Runs Lua snippets on a script host and checks what the C# services hand back to them. A snippet
 * that reports starts with REPORT, whose helper sends its values through the XLuaManager
 * dispatcher; each event arrives in host.Received as one string with its parts joined by '|', and
 * the asserts compare those strings. The asset tests first pack files in a ResourcesScope and
 * start the host on that scope's engine. Asynchronous loads and HTTP answers come later than the
 * call, so those tests run frames until the answer is there and only then assert.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Resources;
using Brimvale.Game.Tests.Services.HttpManager;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The main host services called from Lua with the right arguments, the way the game's scripts call
/// them: values come back to the script, which reports them through its dispatcher.
/// </summary>
public sealed class ScriptServicesTests(HttpTestServer server) : IClassFixture<HttpTestServer>
{
    // A script helper: report(key, ...) sends one event through the host to the script's own dispatcher.
    private const string REPORT = """
        local function report(...) CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent(...) end

        """;

    [Fact]
    public void Asset_manager_script_forms_load_deliver_and_release()
    {
        // Declared before the host, so it is disposed after it: the host runs on this scope's
        // engine until its own disposal.
        using var resources = new ResourcesScope();
        resources.Write("Assets/Res/UI/Hello.txt", "hello from the package");
        resources.Write("Assets/Res/Prefabs/Box.prefab", PrefabFile.Write(new GameObject("Box")));
        // Packing comes after both writes and before InitAssets, since the script loads the files
        // from the package and not from loose files.
        resources.PackBuildin();
        Assert.True(resources.InitAssets());
        using var host = ScriptHost.Start(engine: resources.Engine);

        // owner is a global on purpose: the second Run below is a separate chunk, and a local
        // would be gone by then.
        host.Run(REPORT + """
            local yoo = CS.Brimvale.Resources.YooManager.Instance
            owner = CS.Brimvale.Engine.GameObject('owner')
            report('valid', yoo:IsPathValid('Assets/Res/UI/Hello.txt'), yoo:IsPathValid('Assets/Res/UI/Nope.txt'))
            report('sync', yoo:LoadAssetSync_Lua(owner, 'Assets/Res/UI/Hello.txt', 'TextAsset', false).text)
            yoo:LoadAssetAsync_Lua(owner, 'Assets/Res/UI/Hello.txt', 'TextAsset', function(asset) report('async', asset.text) end, false)
            yoo:LoadAllAssetsAsync_lua('Assets/Res/Prefabs/Box.prefab', function(name, asset) report('all', name) end, function() report('all done') end)
            """);
        // The two asynchronous loads may finish in either order, so the wait needs both the
        // completion event of the load-all call and the line of the single load.
        resources.RunUntil(() => host.Received.Contains("all done") && host.Received.Any(l => l.StartsWith("async", StringComparison.Ordinal)));
        host.Run("CS.Brimvale.Resources.YooManager.Instance:ReleaseReferHandle(owner)");

        // Only these two calls report before Run returns, so they hold the first two places; the
        // asynchronous lines are looked up without a fixed position.
        Assert.Equal(["valid|true|false", "sync|hello from the package"], host.Received.Take(2));
        Assert.Contains("async|hello from the package", host.Received);
        // The filter keeps arrival order, so this also proves that the per-asset callback comes
        // before the completion callback.
        Assert.Equal(["all|Box", "all done"], host.Received.Where(l => l.StartsWith("all", StringComparison.Ordinal)));
        // Releasing the owner must empty the whole table. LoadAllAssetsAsync_lua was given no
        // owner, so it must not leave an entry here either.
        Assert.Empty(resources.Yoo.referHandleDicionary);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_with_its_traceback()
    {
        using var resources = new ResourcesScope();
        resources.Write("Assets/Res/UI/Hello.txt", "hello");
        resources.PackBuildin();
        Assert.True(resources.InitAssets());
        using var host = ScriptHost.Start(engine: resources.Engine);

        host.Run("""
            local function onLoaded(asset)
              error('cannot show ' .. asset.text)
            end
            CS.Brimvale.Resources.YooManager.Instance:LoadAssetAsync_Lua(nil, 'Assets/Res/UI/Hello.txt', 'TextAsset', onLoaded, false)
            """);
        // The callback fails during a later frame, after Run has returned, so the log is the place
        // where the error can be seen.
        resources.RunUntil(() => host.Log.Any(l => l.Message.Contains("cannot show hello", StringComparison.Ordinal)));

        string logged = host.Log.First(l => l.Message.Contains("cannot show hello", StringComparison.Ordinal)).Message;
        // Lua's error puts the chunk name and line before a string message; the traceback names
        // the function by the line where it is defined, hence 2 for the failure and 1 for the
        // definition.
        Assert.Contains("[string \"test\"]:2: cannot show hello", logged);
        Assert.Contains("stack traceback:", logged);
        Assert.Contains("[string \"test\"]:2: in function <[string \"test\"]:1>", logged);
    }

    [Fact]
    public void Data_crypto_file_and_time_services_round_trip_through_the_script()
    {
        using var host = ScriptHost.Start();
        // The path is pasted into a quoted Lua string, where a backslash would start an escape
        // sequence.
        string folder = Application.persistentDataPath.Replace("\\", "/", StringComparison.Ordinal);
        // With two dollar signs only doubled braces interpolate, so the single braces of Lua
        // tables stay literal. Each service undoes its own work: coins starts as 12, is set to the
        // string '15', written and reread as 15. The damaged input is the AES file given to the
        // gzip reader, so pcall yields false and bad.txt must not exist.
        host.Run(REPORT + $$"""
            local S = CS.Brimvale.Services
            local folder = '{{folder}}'

            local data = S.CSharpLuaTable.ParseFromString("name = 'Mia', coins = 12, bag = { seeds = 3 }")
            report('table', data:GetField('name'), data:GetField('coins'), data['bag']:GetField('seeds'))
            data:SetField('coins', '15')
            data:WriteToFile(folder .. '/save.lua')
            report('reread', S.CSharpLuaTable.ParseFromFile(folder .. '/save.lua'):GetField('coins'))

            local key, iv = '0123456789abcdef0123456789abcdef', 'fedcba9876543210'
            local secret = S.AES.Encrypt('玩家数据', key, nil, iv)
            report('aes', secret ~= '玩家数据', S.AES.Decrypt(secret, key, nil, iv))
            report('gzip', S.GZipHelper.DecompressString(S.GZipHelper.CompressString('garden garden garden')))
            local packed = S.LZMASDK.CompressMemoryLZMA(S.GZipHelper.CompressString('fish'))
            report('lzma', S.GZipHelper.DecompressString(S.LZMASDK.DecompressMemoryZMA(packed)))
            -- The streaming file forms, from a coroutine; a damaged input is an error and writes nothing.
            local files = coroutine.wrap(function()
              S.FileHelper.SafeWriteAllText(folder .. '/plain.txt', '花园 garden')
              S.AES.EncryptFile(folder .. '/plain.txt', folder .. '/plain.aes')
              S.AES.DecryptFile(folder .. '/plain.aes', folder .. '/back.txt')
              S.GZipHelper.CompressFile(folder .. '/back.txt', folder .. '/back.gz')
              S.GZipHelper.DecompressFile(folder .. '/back.gz', folder .. '/again.txt')
              local ok = pcall(function() S.GZipHelper.DecompressFile(folder .. '/plain.aes', folder .. '/bad.txt') end)
              return S.FileHelper.SafeReadAllText(folder .. '/again.txt'), ok, S.FileHelper.FileExists(folder .. '/bad.txt')
            end)
            report('files', files())

            report('write', S.FileHelper.SafeWriteAllText(folder .. '/note.txt', 'line'))
            report('read', S.FileHelper.SafeReadAllText(folder .. '/note.txt'), S.FileHelper.FileExists(folder .. '/note.txt'))
            report('delete', S.FileHelper.SafeDeleteFile(folder .. '/note.txt'), S.FileHelper.FileExists(folder .. '/note.txt'))
            report('missing', S.FileHelper.SafeReadAllText(folder .. '/none.txt'))

            local now = S.TimeHelper.GetCurrentTimeStampSecond()
            report('time', now > 1.7e9, S.TimeHelper.GetCurrentTimeStamp(S.TimeHelper.TimeType.Second) - now < 5)
            """);

        // The whole list is compared, so a missing, extra or reordered event fails too. An absent
        // file reads as nil, and the two clock calls must agree within 5, which holds only if both
        // count seconds.
        Assert.Equal(
        [
            "table|Mia|12|3", "reread|15", "aes|true|玩家数据", "gzip|garden garden garden", "lzma|fish", "files|花园 garden|false|false",
            "write|true", "read|line|true", "delete|true|false", "missing|nil", "time|true|true",
        ], host.Received);
    }

    [Fact]
    public void Http_client_answers_reach_the_script_callbacks()
    {
        using var host = ScriptHost.Start();
        host.Run(REPORT + $$"""
            local http = CS.Brimvale.Services.HTTPManager.Instance
            http:Get('{{server.Url("/status/404")}}', nil, function(request)
              report('get', request.responseCode, request.downloadHandler.text)
            end)
            http:TouchFile('{{server.Url("/status/200")}}', function(request)
              report('touch', request.responseCode)
            end)
            """);
        // The deadline ends the wait after 30 seconds, so a lost answer fails at the asserts
        // instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (host.Received.Count < 2 && DateTime.UtcNow < deadline)
        {
            // Frames must keep running while the requests are under way; the short sleep keeps the
            // loop from spinning.
            host.RunFrames(1);
            Thread.Sleep(5);
        }

        // A 404 comes to the same callback as a success, with its status and body readable.
        // Contains is used because the two requests may finish in either order.
        Assert.Contains("get|404|error body 404", host.Received);
        Assert.Contains("touch|200", host.Received);
    }

    [Fact]
    public void Localisation_switches_language_and_tells_the_script()
    {
        using var host = ScriptHost.Start();
        // Taken after the host has started, since the cast needs the in-memory assets to be the
        // current ones; the texts must be added before the script switches to them.
        var assets = (MemoryScriptAssets)IScriptAssets.Current!;
        assets.Add("Assets/Res/Text/English.txt", """{"hello": "Hello"}""");
        assets.Add("Assets/Res/Text/ChineseSimplified.txt", """{"hello": "你好"}""");
        try
        {
            host.Run(REPORT + """
                local texts = CS.Brimvale.Script.LocalizationManager.Instance
                texts:SwitchLanguage('English', function() report('switched', texts:GetValue('hello')) end, true)
                texts:SwitchLanguage('ChineseSimplified', nil, true)
                report('now', texts:GetValue('hello'), CS.Brimvale.Script.LocalizationManager.GetCurLanguage())
                """);
        }
        finally
        {
            // Both fields are static and would carry the Chinese texts into later tests, so they
            // are reset even when the script fails.
            LocalizationManager.curLanguage = null;
            LocalizationManager.Localizers = null;
        }

        // No frame runs in this test, so both switches finish within the call. The first switch
        // calls back before its loading event; the second has a nil callback and leaves only the
        // event, which explains the two equal entries in a row.
        Assert.Equal(
        [
            "switched|Hello", "TEXT_CENTENT_LOADING_COMPLETE", "TEXT_CENTENT_LOADING_COMPLETE", "now|你好|ChineseSimplified",
        ], host.Received);
    }
}
