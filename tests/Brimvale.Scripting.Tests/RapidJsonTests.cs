/*
 * Checks the rapidjson module as scripts see it: encoding, decoding, files and the kinds of
 * failure. The constructor registers the module and keeps it in the global json, which the chunks
 * use. Two kinds of failure are kept apart: bad data returns nil and a message, while an argument
 * of the wrong type raises a Lua error. Input that would need Lua escaping is passed in as a
 * global.
 */
namespace Brimvale.Scripting.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public RapidJsonTests()
    {
        // Registration has to come before require, which otherwise finds no module of this name.
        m_env.AddBuildin("rapidjson", BuiltinModule.RapidJson);
        m_env.DoString("json = require 'rapidjson'");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Returns the first result and drops the rest, so tests that need the message after a nil call
    /// DoString themselves.
    /// </summary>
    private object? Eval(string expression) => m_env.DoString("return " + expression)[0];

    /// <summary>
    /// An empty table is written as an object unless an option or json.array marks it. A table with
    /// a sequence part loses its other keys, and keys that are not strings are dropped from
    /// objects. Floats keep a decimal point (1.0), but -0.0 becomes 0. Plain digits are used up to
    /// 1e20 and down to 0.000001; 1e21 and 1e-7 get an exponent.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "{}", "[1,2,3]")]
    [InlineData("{}", "{}", "{}")]
    [InlineData("{}", "{empty_table_as_array = true}", "[]")]
    [InlineData("json.array()", "{}", "[]")]
    [InlineData("json.object({1, 2})", "{}", "{}")]
    [InlineData("json.array({a = 1})", "{}", "[]")]
    [InlineData("{a = 1}", "{}", "{\"a\":1}")]
    [InlineData("{1, 2, x = 3}", "{}", "[1,2]")]
    [InlineData("{[1.5] = 'f', [true] = 1, k = 'v'}", "{}", "{\"k\":\"v\"}")]
    [InlineData("{1, 1.0, 0.1, -0.0, 1e300, 2^63, 123456789012, -7, 1/3, 1.5e-7}", "{}",
        "[1,1.0,0.1,0,1e300,9223372036854776000.0,123456789012,-7,0.3333333333333333,1.5e-7]")]
    [InlineData("{math.maxinteger, math.mininteger, 1e20, 1e21, 0.000001, 0.0000001}", "{}",
        "[9223372036854775807,-9223372036854775808,100000000000000000000.0,1e21,0.000001,1e-7]")]
    [InlineData("'a\"b\\\\c\\n\\1/é你'", "{}", "\"a\\\"b\\\\c\\n\\u0001/é你\"")]
    [InlineData("{json.null, true, false}", "{}", "[null,true,false]")]
    [InlineData("nil", "{}", "null")]
    [InlineData("{b = 1, a = 2, c = {z = 1, y = 2}}", "{sort_keys = true}", "{\"a\":2,\"b\":1,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("{a = {1, 2}, b = {}, c = json.array()}", "{sort_keys = true, pretty = true}",
        "{\n    \"a\": [\n        1,\n        2\n    ],\n    \"b\": {},\n    \"c\": []\n}")]
    public void Encode_writes_the_documented_form(string value, string options, string expected) =>
        Assert.Equal(expected, Eval($"json.encode({value}, {options})"));

    [Fact]
    public void Floats_of_every_magnitude_read_back_to_the_same_value()
    {
        // The exponents reach down to -320, so values below the smallest normal double are
        // included. The type check matters too: a float written without a point or exponent would
        // come back as an integer.
        object?[] results = m_env.DoString("""
            math.randomseed(7)
            for i = 1, 5000 do
              local v = (math.random() - 0.5) * 10.0 ^ math.random(-320, 300)
              local text = json.encode({v})
              local back = json.decode(text)[1]
              if back ~= v or math.type(back) ~= 'float' then return false, text, v end
            end
            return true
            """);
        // Success returns a single value, so the text and number for the message are read with
        // ElementAtOrDefault.
        Assert.True(results[0] is true, $"{results.ElementAtOrDefault(1)} does not read back as {results.ElementAtOrDefault(2)}");
    }

    /// <summary>
    /// A table that contains itself has no end, and the depth limit of 128 is what stops it.
    /// </summary>
    [Theory]
    [InlineData("{f = print}", "cannot be encoded")]
    [InlineData("(function() local t = {} t[1] = t return t end)()", "nested deeper than 128")]
    [InlineData("{0/0}", "NaN")]
    [InlineData("{math.huge}", "Infinity")]
    public void Encode_failure_returns_nil_and_a_message(string value, string message)
    {
        object?[] results = m_env.DoString($"return json.encode({value})");
        Assert.Null(results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void Encode_raises_when_options_are_not_a_table()
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString("json.encode({}, 'pretty')", "View"));
        Assert.Equal("[string \"View\"]:1: bad argument #2 to 'encode' (table expected, got string)", error.LuaMessage);
    }

    [Fact]
    public void Decode_keeps_integers_floats_null_and_the_kinds_of_empty_tables()
    {
        // Null becomes json.null and not nil, which keeps the length at 10. 9223372036854775807 is
        // the largest Lua integer, so one more becomes a float. "integer0" joins the type and
        // value of -0. Encoding v[6] again shows that [] and {} remember their kind.
        object?[] results = m_env.DoString("""
            local v = json.decode('[1, 2.5, "x", true, null, {"a": [], "b": {}}, 9223372036854775807, 9223372036854775808, 1e2, -0]')
            return math.type(v[1]), math.type(v[2]), v[3], v[4], v[5] == json.null, #v,
              json.isarray(v[6].a), json.isobject(v[6].b), json.isobject(v), json.isarray(v),
              math.type(v[7]), math.type(v[8]), v[9], math.type(v[10]) .. v[10],
              json.encode(v[6], {sort_keys = true})
            """);
        Assert.Equal(new object?[]
        {
            "integer", "float", "x", true, true, 10L, true, true, false, true,
            "integer", "float", 100.0, "integer0", "{\"a\":[],\"b\":{}}",
        }, results);
    }

    [Theory]
    [InlineData("\"\\u4f60\\ud83d\\ude00\\n\\/\"", "你😀\n/")]
    [InlineData("\"plain é\"", "plain é")]
    [InlineData("\" \\\"q\\\" \"", " \"q\" ")]
    public void Decode_unescapes_strings_to_exact_utf8(string json, string expected)
    {
        m_env.SetGlobal("text", json);
        Assert.Equal(expected, Eval("json.decode(text)"));
    }

    [Fact]
    public void Decode_refuses_a_pointer_and_a_size_even_to_real_memory()
    {
        // The first seven bytes are the valid document [1,2,3], so a decoder that followed the
        // pointer would succeed. The refusal must therefore come from the argument's type and not
        // from a bad address.
        byte[] text = "[1,2,3]  trailing bytes outside the size"u8.ToArray();
        IntPtr memory = System.Runtime.InteropServices.Marshal.AllocHGlobal(text.Length);
        try
        {
            System.Runtime.InteropServices.Marshal.Copy(text, 0, memory, text.Length);
            m_env.State.PushLightUserData(memory);
            // SetGlobal pops the pushed pointer and gives it a name the chunk can use.
            m_env.State.SetGlobal("pointer");
            var error = Assert.Throws<LuaException>(() => Eval("#json.decode(pointer, 7)"));
            Assert.EndsWith("bad argument #1 to 'decode' (string expected, got userdata)", error.LuaMessage);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(memory);
        }
    }

    /// <summary>
    /// The number in brackets is a zero-based offset into the text. In [1,] it is 3, the closing
    /// bracket; in "abc without its end quote it is 4, the end of the text. A bad escape is
    /// reported at its backslash, and a number that is too big at its first digit.
    /// </summary>
    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("   ", "The document is empty. (3)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    [InlineData("[1] x", "The document root must not be followed by other values. (4)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    [InlineData("{\"a\":1,}", "Missing a name for object member. (7)")]
    [InlineData("{1:2}", "Missing a name for object member. (1)")]
    [InlineData("[1 2]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("\"abc", "Missing a closing quotation mark in string. (4)")]
    [InlineData("\"a\\x\"", "Invalid escape character in string. (2)")]
    [InlineData("\"\\x\"", "Invalid escape character in string. (1)")]
    [InlineData("\"\\ud800\"", "The surrogate pair in string is invalid. (1)")]
    [InlineData("\"\\u12G4\"", "Incorrect hex digit after \\u escape in string. (1)")]
    [InlineData("1.", "Miss fraction part in number. (2)")]
    [InlineData("1e", "Miss exponent in number. (2)")]
    [InlineData("tru", "Invalid value. (3)")]
    [InlineData("nul", "Invalid value. (3)")]
    [InlineData("[nxll]", "Invalid value. (2)")]
    [InlineData("1e400", "Number too big to be stored in double. (0)")]
    public void Decode_failure_returns_nil_and_a_message_with_the_offset(string json, string message)
    {
        m_env.SetGlobal("text", json);
        object?[] results = m_env.DoString("return json.decode(text)");
        Assert.Equal(new object?[] { null, message }, results);
    }

    /// <summary>
    /// 100,000 open brackets are far beyond the limit of 512. A parser that recursed without a
    /// limit could overflow the host stack, which .NET cannot catch.
    /// </summary>
    [Fact]
    public void Deep_nesting_fails_cleanly_instead_of_overflowing()
    {
        m_env.SetGlobal("text", new string('[', 100_000));
        object?[] results = m_env.DoString("return json.decode(text)");
        Assert.Null(results[0]);
        Assert.Contains("nested deeper than 512", (string)results[1]!);
        Assert.Equal(0, m_env.State.GetTop());
    }

    [Fact]
    public void Decode_raises_for_a_value_that_is_not_text()
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString("json.decode({})"));
        Assert.EndsWith("bad argument #1 to 'decode' (string expected, got table)", error.LuaMessage);
    }

    [Theory]
    [InlineData("json.decode(json.null, 16)", "(string expected, got userdata)")]
    [InlineData("json.decode(io.stdout, 8)", "(string expected, got userdata)")]
    [InlineData("json.decode(nil)", "(string expected, got nil)")]
    public void Decode_reads_no_memory_a_script_points_at(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk, "View"));
        Assert.Equal("[string \"View\"]:1: bad argument #1 to 'decode' " + message, error.LuaMessage);
    }

    [Fact]
    public void Dump_and_load_go_through_a_file()
    {
        string folder = Directory.CreateTempSubdirectory("rapidjson").FullName;
        try
        {
            m_env.SetGlobal("path", Path.Combine(folder, "save.json"));
            // load comes last in the return list, so its nil and its message both come back, as
            // results[4] and results[5].
            object?[] results = m_env.DoString("""
                local ok = json.dump({name = '小明', level = 3, bag = json.array()}, path, {sort_keys = true})
                local back = json.load(path)
                return ok, back.name, math.type(back.level), json.isarray(back.bag), json.load(path .. '.missing')
                """);
            Assert.Equal(new object?[] { true, "小明", "integer", true, null }, results[..5]);
            Assert.Equal("{\"bag\":[],\"level\":3,\"name\":\"小明\"}", File.ReadAllText(Path.Combine(folder, "save.json")));
            Assert.Contains("save.json.missing", (string)results[5]!);
            // The path goes on below save.json, which is a file, so dump cannot create anything
            // there. The extra brackets keep just the first result.
            Assert.Equal(new object?[] { false }, m_env.DoString($"return (json.dump({{}}, path .. '/no/such/dir'))"));
            Directory.CreateDirectory(Path.Combine(folder, "taken.json"));
            // A directory already has the target name, so the write cannot be completed, and the
            // check below wants no temporary file left. gsub also returns a count; the brackets
            // around it stop that count from being passed to dump as its options.
            Assert.Equal(false, m_env.DoString($"return (json.dump({{}}, (path:gsub('save', 'taken'))))")[0]);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Module_table_names_itself()
    {
        Assert.Equal(new object?[] { "rapidjson", "string", "userdata" },
            m_env.DoString("return json._NAME, type(json._VERSION), type(json.null)"));
    }

    [SkippableFact]
    public void Agrees_with_lua_cjson_on_decoding_and_on_encoding_where_both_write_the_same()
    {
        // searchpath returns nil when it finds no file, so the test is skipped and not failed on
        // machines without the library.
        Skip.If(m_env.DoString("return package.searchpath('cjson', package.cpath)")[0] is null,
            "lua-cjson is not installed (scripts/setup.sh installs it for the tests)");
        // same walks both tables, because a key missing from a would go unseen if only a were
        // walked, and it treats two NaNs as equal. Null passes only if both modules use an equal
        // userdata for it. The encoded value has no object with several keys, whose order could
        // differ between the two.
        object?[] results = m_env.DoString("""
            local cjson = require 'cjson'
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b or (a ~= a and b ~= b) end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local doc = '{"list":[1,-2,3.25,1e10,"s\\n\\u00e9",true,false,null,[],{}],' ..
              '"nested":{"a":{"b":{"c":[0,0.5,-0.125]}}},"text":"\\u4f60\\u597d \\"quoted\\"","big":123456789012345}'
            local decodedSame = same(json.decode(doc), cjson.decode(doc))
            local value = {1, 22, 333, {'a', 'b c', {}}, 'é\t"', {-5}}
            return decodedSame, json.encode(value), cjson.encode(value)
            """);
        Assert.Equal(true, results[0]);
        Assert.Equal(results[2], results[1]);
    }
}
