/*
 * Compares two JSON libraries inside one Lua state, on one document that Setup builds in Lua.
 * Setup leaves both the table and its encoded text in globals, and four small Lua functions encode
 * the one or decode the other. Each benchmark calls one of these through a function object fetched
 * beforehand, so no script text is compiled while timing.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Scripting;

namespace Brimvale.Benchmarks;

/// <summary>rapidjson encode and decode of a 5 MB document, against Debian's lua-cjson on the same document.</summary>
[MemoryDiagnoser]
public class LuaJsonBenchmarks
{
    private LuaEnv m_env = null!;
    private NLua.LuaFunction m_rapidEncode = null!;
    private NLua.LuaFunction m_rapidDecode = null!;
    private NLua.LuaFunction m_cjsonEncode = null!;
    private NLua.LuaFunction m_cjsonDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        // Registered before the script below runs, because its first line requires the module by
        // this name.
        m_env.AddBuildin("rapidjson", BuiltinModule.RapidJson);
        // The size is tested only at every 1,000th item, as each test encodes the whole list. The
        // document thus ends at the first multiple of 1,000 items whose text reaches 5,242,880
        // bytes. The functions return a length, so only a number crosses back to C#, not the text
        // or the table.
        m_env.DoString("""
            rapidjson = require 'rapidjson'
            cjson = require 'cjson'
            local items = {}
            local i = 0
            repeat
              i = i + 1
              items[i] = {
                id = i, name = 'item ' .. i .. ' 物品', price = i * 0.25, owned = i % 3 == 0,
                tags = {'garden', 'home', 'rare'}, pos = {x = i % 97, y = i % 89, z = -i},
                note = 'a longer piece of text with "quotes" and\ttabs, for the string path',
              }
            until i % 1000 == 0 and #cjson.encode(items) >= 5 * 1024 * 1024
            document = items
            text = cjson.encode(items)
            function RapidEncode() return #rapidjson.encode(document) end
            function RapidDecode() return #rapidjson.decode(text) end
            function CjsonEncode() return #cjson.encode(document) end
            function CjsonDecode() return #cjson.decode(text) end
            """);
        m_rapidEncode = m_env.GetGlobal<NLua.LuaFunction>("RapidEncode")!;
        m_rapidDecode = m_env.GetGlobal<NLua.LuaFunction>("RapidDecode")!;
        m_cjsonEncode = m_env.GetGlobal<NLua.LuaFunction>("CjsonEncode")!;
        m_cjsonDecode = m_env.GetGlobal<NLua.LuaFunction>("CjsonDecode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_env.Dispose();

    [Benchmark]
    public object? RapidJsonEncode() => m_env.Call(m_rapidEncode)[0];

    [Benchmark]
    public object? CjsonEncode() => m_env.Call(m_cjsonEncode)[0];

    [Benchmark]
    public object? RapidJsonDecode() => m_env.Call(m_rapidDecode)[0];

    [Benchmark]
    public object? CjsonDecode() => m_env.Call(m_cjsonDecode)[0];
}
