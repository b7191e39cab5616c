/*
 * Defines the table of readers to fuzz, each with its samples, a delegate that reads one input,
 * and the exception types it may throw. FuzzRunner and the tests take entries from All or look
 * them up through Named, then call Samples and Read. Samples are built anew on each call, not when
 * the table is created. The private Read methods serve readers that need more than one call: a
 * file on disk, a loop to the end of a stream, or set-up of the engine. That set-up and the
 * settings file are shared by later inputs, so inputs must be read one at a time.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Dialogue;
using Brimvale.DialogueTasks;
using Brimvale.Engine;
using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Packages;
using Brimvale.Script;
using Brimvale.SdkSimulator;
using Brimvale.Services;
using Newtonsoft.Json;

namespace Brimvale.Fuzz.Tests.Targets;

/// <summary>Every reader of outside data, with the exceptions it documents for bad input.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// The samples are encrypted and the inputs decrypted with the same key and IV; if they
    /// differed, the unmutated samples would no longer decrypt to their own text.
    /// </summary>
    private const string AES_KEY = "0123456789abcdef0123456789abcdef";
    private const string AES_IV = "fedcba9876543210";

    /// <summary>
    /// Initialized before the static fields further down, which is harmless because the entries
    /// hold delegates and none of them runs here. Adding an entry also needs its name in the
    /// InlineData list of ShortRunTests, or Every_target_is_in_the_short_run fails.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new("lua-table", () => LuaTableSamples, input => CSharpLuaTable.ParseFromString(Encoding.UTF8.GetString(input)), typeof(FormatException)),
        new("lua-table-file", () => LuaTableFileSamples, input => CSharpLuaTable.ParseFromStringEx(Encoding.UTF8.GetString(input)), typeof(FormatException)),
        new("lzma", () => [LZMASDK.CompressMemoryLZMA(Samples.Utf8("local t = { 1, 2, 3 } return t")), LZMASDK.CompressMemoryLZMA(new byte[3000]), LZMASDK.CompressMemoryLZMA([])],
            input => LZMASDK.DecompressMemoryZMA(input), typeof(InvalidDataException)),
        new("gzip", () => [GZipHelper.CompressString("{\"a\":1,\"b\":\"中文\"}"), GZipHelper.CompressString(new string('x', 5000)), GZipHelper.CompressString("")],
            input => GZipHelper.DecompressString(input), typeof(InvalidDataException))
        {
            // Deflate's largest ratio, the output held once as bytes and once as text.
            AllocationPerInputByte = 1032 * 4,
        },
        new("aes", () => [AES.EncryptToBytes(Samples.Utf8("{\"code\":0,\"data\":{\"version\":\"1.0.2\"}}"), AES_KEY, null, AES_IV), AES.EncryptToBytes([], AES_KEY, null, AES_IV)],
            input =>
            {
                // The input is tried as raw bytes first, and as Base64 text only if that call
                // returns. An exception here ends the read, so the text path sees only inputs the
                // byte path accepts.
                AES.DecryptToByte(input, AES_KEY, null, AES_IV);
                AES.Decrypt(Convert.ToBase64String(input), AES_KEY, null, AES_IV);
            }, typeof(CryptographicException), typeof(FormatException)),
        new("manifest", () => [Samples.Manifest(1), Samples.Manifest(3)],
            input => PackageManifest.Parse(Encoding.UTF8.GetString(input), "fuzz.json"), typeof(InvalidDataException)),
        new("bundle-index", () => [Samples.Bundle("Assets/Lua/Main.txt", "Assets/Res/a.png", "Assets/Res/UI/中文.prefab"), Samples.Bundle()],
            ReadBundle, typeof(InvalidDataException)),
        new("config", () => Samples.Files("Config.txt"),
            input => AppCfg.Parse(Encoding.UTF8.GetString(input), "Config.txt"), typeof(InvalidDataException)),
        new("settings", () => [Samples.Utf8("{ \"GatewayUrlDev\": \"http://127.0.0.1:8090/\", \"BundleKey\": 90, \"LzmaOffset\": 7, \"SdkInteractive\": false, \"WindowWidth\": 720 }"), Samples.Utf8("{}")],
            ReadSettings, typeof(InvalidDataException)),
        new("prefab", () => Samples.Files("*.prefab"), ReadPrefab, typeof(PrefabException)) { Generate = PrefabGenerator.Next },
        new("scenario", () => [Samples.Utf8(SCENARIO), Samples.Utf8("{}")],
            input => Scenario.Parse(Encoding.UTF8.GetString(input), "scenario.json"), typeof(InvalidDataException)),
        new("png", () => [Samples.Png(1, 1), Samples.Png(7, 5), Samples.Png(16, 3)],
            input => PngCodec.Decode(input), typeof(InvalidDataException)) { Repair = PngChunks.FixCrcs },
        new("jpeg", () => Samples.Files("*.jpg"), input => ImageCodec.Decode(input), typeof(InvalidDataException)),
        new("ogg", () => Samples.Files("*.ogg"), input => ReadSound(new VorbisStream(input)), typeof(InvalidDataException)),
        new("mp3", () => Samples.Files("*.mp3"), input => ReadSound(new Mp3Stream(input)), typeof(InvalidDataException)),
        new("wav", () => [Samples.Wav(1, 1, 16, 8), Samples.Wav(1, 2, 8, 5), Samples.Wav(1, 1, 24, 3), Samples.Wav(3, 1, 32, 4)],
            input => WavCodec.Decode(input, "fuzz"), typeof(InvalidDataException)),
        new("rapidjson", () => [Samples.Utf8("{\"a\":[1,2.5,-3e2,true,null,\"\\u4e2d\"],\"b\":{\"c\":\"d\"}}"), Samples.Utf8("[]"), Samples.Utf8("\"x\"")],
            LuaReaders.RapidJsonDecode),
        new("sproto", LuaReaders.SprotoSamples, LuaReaders.SprotoDecode),
        new("sdk-answer", () => [Samples.Utf8("{\"code\":0,\"msg\":\"ok\",\"data\":{\"userId\":\"u1\",\"items\":[1,2]}}"), Samples.Utf8("{}")],
            input => MsgBridge.Dic(Encoding.UTF8.GetString(input)), typeof(JsonException)),
        new("dialogue", () => Samples.Files("*.json"), ReadDialogue, typeof(DialogueGraphException)),
    ];

    /// <summary>
    /// The match is exact and case-sensitive. Program.Main catches the ArgumentException, prints
    /// its message and returns 2.
    /// </summary>
    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(target => target.Name == name) ?? throw new ArgumentException($"No fuzz target '{name}' (see --list).");

    /// <summary>
    /// The first sample of the "scenario" target. It fills many fields, with lists, nested objects,
    /// a null and a "*" key, so that mutations have varied places to land; the other sample is an
    /// empty object.
    /// </summary>
    private const string SCENARIO = """
        {
          "answerDelayMs": 20,
          "privacy": "accept",
          "init": { "realNameType": 2, "errMsg": null },
          "realName": [ { "errMsg": "名字不对" }, { "age": 20 } ],
          "deviceId": "device-1",
          "xmlConfig": { "channel": "desktop" },
          "login": { "userId": "u-42" },
          "purchases": { "gem": "success", "*": { "errMsg": "no" } },
          "mails": [ { "id": 1, "title": "Hi", "content": "Welcome" } ],
          "ads": { "ready": true, "play": ["show", "complete", "reward", "close"] }
        }
        """;

    /// <summary>
    /// Bare table contents without outer braces. The first has keyed fields with escapes, a long
    /// string, a long comment and a negative hex number; the second has rows without keys, each
    /// ending in a comma.
    /// </summary>
    private static IReadOnlyList<byte[]> LuaTableSamples =>
    [
        Samples.Utf8("a=1,b=\"two\",c={x=1.5e3,[\"y\"]=true,[3]=nil},d='q\\\"b\\\\c\\nd',e=[[long {string}]],--[==[ c ]==] f=-0x1F,"),
        Samples.Utf8("{x=1,},{x=2,},{\"\\u{4e2d}\"},"),
    ];

    /// <summary>
    /// Whole files rather than bare contents: a table assigned to a name, once global and once
    /// local, then returned.
    /// </summary>
    private static IReadOnlyList<byte[]> LuaTableFileSamples =>
    [
        Samples.Utf8("Save = {\n  [\"lvl\"] = 3,\n  name = { [1] = 10, },\n  Unknow_7 = {\n  },\n}\nreturn Save\n"),
        Samples.Utf8("local Save = { a = 'x', --[[ c ]] b = { 1, 2, 3 } } return Save"),
    ];

    /// <summary>
    /// The process id keeps two test processes from overwriting each other's file; within one
    /// process each input replaces the last.
    /// </summary>
    private static readonly string s_settingsFile = Path.Combine(Path.GetTempPath(), $"brimvale-fuzz-settings-{Environment.ProcessId}.json");

    private static void ReadSettings(byte[] input)
    {
        // Load takes a path, so the input has to go through the disk. WriteAllBytes truncates
        // first, so a short input leaves no tail of a longer one.
        File.WriteAllBytes(s_settingsFile, input);
        Settings.Load(s_settingsFile);
    }

    /// <summary>
    /// Takes ownership of the stream and disposes it even when a read throws. The caller constructs
    /// it, so an exception from the constructor comes before this method is entered.
    /// </summary>
    private static void ReadSound(AudioStream sound)
    {
        using (sound)
        {
            // 4,096 floats take 16 KiB of stack, so the buffer adds nothing to the heap allocation
            // measured for the input.
            Span<float> buffer = stackalloc float[4096];
            // The samples are dropped, as only reaching the end matters. A stream that never
            // returns 0 keeps this loop running until FuzzWorker reports a hang.
            while (sound.Read(buffer) > 0)
            {
            }
        }
    }

    /// <summary>
    /// Opens the bundle and then loads each asset it lists, so a fault in the index or in a listed
    /// entry counts against the same input. A bundle that lists nothing ends after the opening.
    /// </summary>
    private static void ReadBundle(byte[] input)
    {
        AssetBundle bundle = AssetBundle.LoadFromStream(new MemoryStream(input, writable: false));
        foreach (string name in bundle.GetAllAssetNames())
        {
            bundle.LoadAssetBytes(name);
        }
    }

    /// <summary>
    /// Runs once, on the first prefab read, and is kept for the process; the time and allocations
    /// fall on that first input. The assembly is registered before the scope is created. Lazy also
    /// keeps an exception from this factory, so a failed set-up would fail every later prefab read
    /// too.
    /// </summary>
    private static readonly Lazy<EngineTestScope> s_engine = new(() =>
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        return new EngineTestScope();
    });

    /// <summary>
    /// The runtime runs a type initializer at most once, so repeating the request for each input
    /// costs little.
    /// </summary>
    private static void ReadDialogue(byte[] input)
    {
        // The game's own tasks and nodes register with the dialogue manager's type.
        RuntimeHelpers.RunClassConstructor(typeof(DialogueManager).TypeHandle);
        DialogueTreeReader.Read(Encoding.UTF8.GetString(input), "fuzz");
    }

    private static void ReadPrefab(byte[] input)
    {
        // Reading Value is what triggers the set-up; the scope itself is not used here, and later
        // calls return at once.
        _ = s_engine.Value;
        PrefabFile.Read(Encoding.UTF8.GetString(input), "fuzz.prefab");
    }
}
