using Brimvale.Scripting;
using static Brimvale.Testing.SprotoSchemaWriter;

namespace Brimvale.Fuzz.Tests.Targets;

/// <summary>
/// The decoders scripts reach as Lua modules, fed from Lua the way a script calls them. A decoder may
/// return nil and a message or raise a Lua error; anything reaching the host as an exception is a fault.
/// </summary>
internal static class LuaReaders
{
    private const int PERSON = 1;

    private static readonly byte[] s_schema = Group(
        [
            Type("Data",
                Field("numbers", 0, INTEGER, array: true),
                Field("bools", 1, BOOLEAN, array: true),
                Field("number", 2, INTEGER),
                Field("double", 3, DOUBLE),
                Field("fpn", 4, INTEGER, type: 2),
                Field("blob", 5, STRING, type: 1)),
            Type("Person",
                Field("name", 0, STRING),
                Field("age", 1, INTEGER),
                Field("marital", 2, BOOLEAN),
                Field("children", 3, null, PERSON, array: true),
                Field("data", 4, null, 0)),
        ],
        [Protocol("foobar", 1, request: PERSON, response: 0)]);

    private static readonly ThreadLocal<LuaEnv> s_env = new(Open);

    public static IReadOnlyList<byte[]> SprotoSamples() =>
    [
        Struct((0, "Alice"), (1, 13), (2, true)),
        Struct((0, "Bob"), (3, new[] { Struct((0, "Carol"), (1, 3)), Struct((0, "Dan")) })),
        Struct((2, 100000), (3, 7)),
    ];

    public static void RapidJsonDecode(byte[] input) => Call("return pcall(json.decode, input)", input);

    /// <summary>The message as a Person and as Data, packed and unpacked, and the bytes as a schema.</summary>
    public static void SprotoDecode(byte[] input) => Call("""
        pcall(core.decode, Person, input)
        pcall(core.decode, Data, input)
        local ok, packed = pcall(core.pack, input)
        if ok then pcall(core.unpack, packed) end
        pcall(core.unpack, input)
        local ok2, sp = pcall(core.newproto, input)
        if ok2 and sp then pcall(core.querytype, sp, 'Person') end
        """, input);

    private static void Call(string chunk, byte[] input)
    {
        LuaEnv env = s_env.Value!;
        env.SetGlobal("input", input);
        env.DoString(chunk, "fuzz");
    }

    private static LuaEnv Open()
    {
        var env = new LuaEnv();
        env.AddBuildin("rapidjson", BuiltinModule.RapidJson);
        env.AddBuildin("sproto.core", BuiltinModule.SprotoCore);
        env.SetGlobal("schema", s_schema);
        env.DoString("""
            json = require 'rapidjson'
            core = require 'sproto.core'
            local sp = assert(core.newproto(schema))
            Person = assert(core.querytype(sp, 'Person'))
            Data = assert(core.querytype(sp, 'Data'))
            """, "fuzz");
        return env;
    }
}
