/*
 * Drives the Lua module sproto.core through Lua chunks and checks its wire bytes, decoded values,
 * zero packing, handles and errors. The constructor registers the module, loads the schema and
 * defines Lua globals (core, sp, T, hex, unhex) that the chunks rely on. Tests run a chunk with
 * DoString, or with Eval when one value is enough, and compare what comes back with .NET values.
 * xUnit builds a new instance per test case, so Lua globals do not leak between cases, but schemas
 * saved with saveproto are visible to other environments.
 */
using static Brimvale.Testing.SprotoSchemaWriter;

namespace Brimvale.Scripting.Tests;

public sealed class SprotoCoreTests : IDisposable
{
    // Types by index, in name order as the schema parser lists them.
    private const int ADDRESS_BOOK = 0;
    private const int DATA = 1;
    private const int PAIR = 2;
    private const int PERSON = 3;

    /// <summary>
    /// The Type entries must stay in the order of the index constants, because struct fields and
    /// protocols refer to types by position. Inserting a type before Person shifts those numbers;
    /// "package" comes last because lower case sorts after upper case. The key on "person" makes
    /// its array a table indexed by the Person field with tag 0, the name, and the map flag on
    /// "scores" turns Pair entries into plain key and value pairs.
    /// </summary>
    private static readonly byte[] s_schema = Group(
        [
            Type("AddressBook",
                Field("person", 0, null, PERSON, array: true, key: 0),
                Field("others", 1, null, PERSON, array: true)),
            Type("Data",
                Field("numbers", 0, INTEGER, array: true),
                Field("bools", 1, BOOLEAN, array: true),
                Field("number", 2, INTEGER),
                Field("bignumber", 3, INTEGER),
                Field("double", 4, DOUBLE),
                Field("doubles", 5, DOUBLE, array: true),
                Field("fpn", 6, INTEGER, type: 2)),
            Type("Pair", Field("key", 0, STRING), Field("value", 1, INTEGER)),
            Type("Person",
                Field("name", 0, STRING),
                Field("age", 1, INTEGER),
                Field("marital", 2, BOOLEAN),
                Field("children", 3, null, PERSON, array: true)),
            Type("Scores", Field("scores", 0, null, PAIR, array: true, map: true), Field("blob", 2, STRING, type: 1)),
            Type("package", Field("type", 0, INTEGER), Field("session", 1, INTEGER), Field("ud", 2, STRING)),
        ],
        [
            Protocol("foobar", 1, request: PERSON, response: DATA),
            Protocol("ping", 2, confirm: true),
            Protocol("notify", 3, request: DATA),
        ]);

    private readonly LuaEnv m_env = new();

    public SprotoCoreTests()
    {
        // Registration has to come before the chunk below, which requires the module by this name
        // and reads the schema global.
        m_env.AddBuildin("sproto.core", BuiltinModule.SprotoCore);
        m_env.SetGlobal("schema", s_schema);
        // These names are globals on purpose: a local would end with this chunk and be unknown to
        // the tests' chunks. querytype returns no value for an unknown type, so the assert in T
        // turns a misspelt name into an error at once. The outer parentheses in hex and unhex drop
        // the replacement count that gsub returns as a second value.
        m_env.DoString("""
            core = require 'sproto.core'
            sp = assert(core.newproto(schema))
            function T(name) return assert(core.querytype(sp, name)) end
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end):gsub(' $', '')) end
            function unhex(h) return (h:gsub('%s', ''):gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end
            """);
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Gives only the first result, so the chunk must return at least one value.
    /// </summary>
    private object? Eval(string chunk) => m_env.DoString(chunk)[0];

    /// <summary>
    /// A message starts with a 16-bit field count and one 16-bit slot per field, little-endian. An
    /// even slot holds (value + 1) * 2, so age 13 is 1C; zero sends the reader to the data part,
    /// where a 32-bit length comes first; an odd slot skips tags, so 0B skips the six before fpn.
    /// 1.82 is kept as 182, giving 366 or 6E 01. Integer arrays start with the item width: one item
    /// beyond 32 bits widens them all to 8 bytes, hence length 17 (11 hex) for two.
    /// </summary>
    [Theory]
    [InlineData("Person", "{name = 'Alice', age = 13, marital = false}", "03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65")]
    [InlineData("Data", "{numbers = {1, 2, 3, 4, 5}}", "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00")]
    [InlineData("Data", "{bools = {false, true, false}}", "02 00 01 00 00 00 03 00 00 00 00 01 00")]
    [InlineData("Data", "{number = 100000, bignumber = -10000000000}", "03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF")]
    [InlineData("Data", "{fpn = 1.82}", "02 00 0B 00 6E 01")]
    [InlineData("Data", "{numbers = {}}", "01 00 00 00 00 00 00 00")]
    [InlineData("Data", "{numbers = {1, 2^40 // 1}}", "01 00 00 00 11 00 00 00 08 01 00 00 00 00 00 00 00 00 00 00 00 00 01 00 00")]
    public void Encode_matches_the_wire_format_and_decodes_back(string type, string value, string expected)
    {
        Assert.Equal(expected, Eval($"return hex(core.encode(T('{type}'), {value}))"));
        // Lua compares tables by identity, so the decoded table is checked by encoding it again
        // and comparing bytes. The chunk is an interpolated string in which single braces mark the
        // holes, so Lua braces can only come in through the value.
        Assert.Equal(expected, Eval($"""
            local blob = core.encode(T('{type}'), {value})
            local decoded, size = core.decode(T('{type}'), blob)
            assert(size == #blob, 'consumed ' .. size .. ' of ' .. #blob)
            return hex(core.encode(T('{type}'), decoded))
            """));
    }

    [Fact]
    public void Decode_gives_the_field_values_and_kinds()
    {
        // In Lua 2^40 // 1 is still a float, so the "integer" result shows that the encoder takes
        // a float with a whole value and that decoding gives a true integer. The -2 goes the other
        // way: it is an integer in a double array and returns as -2.0.
        object?[] results = m_env.DoString("""
            local blob = core.encode(T('Data'), {number = 7, bignumber = 2^40 // 1, double = 0.25, doubles = {1.5, -2}, fpn = -1.82})
            local d = core.decode(T('Data'), blob)
            return d.number, math.type(d.bignumber), d.double, d.doubles[1], d.doubles[2], d.fpn, math.type(d.fpn)
            """);
        Assert.Equal(new object?[] { 7L, "integer", 0.25, 1.5, -2.0, -1.82, "float" }, results);
    }

    [Fact]
    public void Nested_structs_main_index_and_maps_round_trip()
    {
        // "person" is found by name after decoding because its key field rebuilds the index, while
        // "children" and "others" have no key and stay lists. The blob holds a zero byte and a
        // byte of 255, and is compared inside Lua so that no string conversion to .NET can alter
        // it.
        object?[] results = m_env.DoString("""
            local book = {
              person = { Alice = {name = 'Alice', age = 30, children = {{name = 'Ann', age = 3}}}, Bob = {name = 'Bob'} },
              others = { {name = 'Carl'}, {name = 'Dina', marital = true} },
            }
            local d = core.decode(T('AddressBook'), core.encode(T('AddressBook'), book))
            local s = core.decode(T('Scores'), core.encode(T('Scores'), {scores = {gold = 3, silver = 2}, blob = '\0\1\255'}))
            return d.person.Alice.children[1].name, d.person.Bob.name, #d.others, d.others[2].marital,
              s.scores.gold, s.scores.silver, s.blob == '\0\1\255'
            """);
        Assert.Equal(new object?[] { "Ann", "Bob", 2L, true, 3L, 2L, true }, results);
    }

    [Fact]
    public void Encode_reads_fields_through_metamethods_and_reports_their_errors()
    {
        // The table's own age 9 must win over the default 5, while the name exists only behind
        // __index. The second call shows that an error raised inside a metamethod reaches the
        // caller's pcall.
        object?[] results = m_env.DoString("""
            local Defaults = { __index = { name = 'Default', age = 5 } }
            local p = core.decode(T('Person'), core.encode(T('Person'), setmetatable({ age = 9 }, Defaults)))
            local ok, message = pcall(core.encode, T('Person'), setmetatable({}, { __index = function() error('no field here') end }))
            return p.name, p.age, ok, message
            """);
        Assert.Equal(new object?[] { "Default", 9L, false }, results[..3]);
        // Lua's error puts the chunk position before the text, so the message is searched instead
        // of compared whole.
        Assert.Contains("no field here", (string)results[3]!);
    }

    [Fact]
    public void Decode_fills_a_given_table_and_reports_the_bytes_consumed()
    {
        // The header takes 6 bytes, a count and two slots, so the body starts at size + 1 = 7 in
        // Lua's 1-based strings. "ud" is not in the message and keeps its old value: decode does
        // not clear a table it is given, so a caller who reuses one must expect leftovers.
        object?[] results = m_env.DoString("""
            local header = core.encode(T('package'), {type = 1, session = 9})
            local content = core.encode(T('Person'), {name = 'Eve'})
            local tmp = {ud = 'stale'}
            local h, size = core.decode(T('package'), header .. content, tmp)
            local body = core.decode(T('Person'), (header .. content):sub(size + 1))
            return h == tmp, tmp.type, tmp.session, tmp.ud, size == #header, body.name
            """);
        Assert.Equal(new object?[] { true, 1L, 9L, "stale", true, "Eve" }, results);
    }

    /// <summary>
    /// Each 8-byte word becomes a tag byte, with bit i set when byte i is not zero, followed by the
    /// nonzero bytes: 08 00 00 00 03 00 02 00 sets bits 0, 4 and 6, giving 51 08 03 02. A full word
    /// opens an FF run of raw words whose next byte is the word count minus one. In the third case
    /// a word with a single zero joins the run and keeps that zero.
    /// </summary>
    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01")]
    [InlineData("8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A",
        "FF 03 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 8A 00 00")]
    [InlineData("01 02 03 04 05 06 07 08 01 02 03 00 05 06 07 08 00 00 00 00 00 00 00 01",
        "FF 01 01 02 03 04 05 06 07 08 01 02 03 00 05 06 07 08 80 01")]
    [InlineData("", "")]
    public void Pack_matches_the_zero_packing(string input, string packed)
    {
        m_env.SetGlobal("input", input);
        Assert.Equal(packed, Eval("return hex(core.pack(unhex(input)))"));
        // Packing works on whole words, so unpacking returns the input padded with zeros: 30 bytes
        // gain (8 - 6) % 8 = 2. The outer remainder keeps 24 bytes or none from gaining 8.
        Assert.Equal(true, Eval("""
            local raw = unhex(input)
            local back = core.unpack(core.pack(raw))
            return back == raw .. string.rep('\0', (8 - #raw % 8) % 8)
            """));
    }

    [Fact]
    public void Long_dense_runs_split_after_256_words_and_round_trip()
    {
        // The count byte holds at most 255, meaning 256 words. The 300 words therefore split into
        // runs of 256 and 44, with counts 255 and 43; the second count sits at byte 2052, after 2
        // + 2048 bytes and the next FF.
        object?[] results = m_env.DoString("""
            local raw = string.rep('\1\2\3\4\5\6\7\8', 300)
            local packed = core.pack(raw)
            return #packed, packed:byte(2), packed:byte(2 + 1 + 256 * 8 + 1), core.unpack(packed) == raw
            """);
        Assert.Equal(new object?[] { 2L + 256 * 8 + 2 + 44 * 8, 255L, 43L, true }, results);
    }

    /// <summary>
    /// The streams end before the run's count, inside the one word that FF 00 promises, and before
    /// the second byte that tag 03 promises.
    /// </summary>
    [Theory]
    [InlineData("FF")]
    [InlineData("FF 00 01 02")]
    [InlineData("03 01")]
    public void Unpack_rejects_a_cut_stream(string input)
    {
        m_env.SetGlobal("input", input);
        var error = Assert.Throws<LuaException>(() => m_env.DoString("core.unpack(unhex(input))"));
        Assert.EndsWith("Invalid unpack stream", error.LuaMessage);
    }

    [Theory]
    [InlineData("core.decode(T('Person'), '\\1')", "decode error")]
    [InlineData("core.decode(T('Person'), unhex('01 00 00 00 09 00 00 00 41'))", "decode error")]
    [InlineData("core.encode(T('Person'), {age = 'old'})", ".age is not an integer (Is a string)")]
    [InlineData("core.encode(T('Data'), {bools = {true, 1}})", ".bools[2] is not a boolean (Is a number)")]
    [InlineData("core.encode(T('Person'), {children = 3})", ".children is not a table (Is a number)")]
    [InlineData("local p = {} local c = p for i = 1, 70 do c.children = {{}} c = c.children[1] end core.encode(T('Person'), p)", "The table is too deep")]
    [InlineData("core.deleteproto(nil)", "Need a sproto object")]
    [InlineData("core.encode(sp, {})", "Need a sproto_type object")]
    // Handles are the module's own values: light pointers, other userdata and the other kind are refused,
    // and blobs are strings only (a pointer and a size would read any memory).
    [InlineData("core.querytype(select(3, core.protocol(sp, 'ping')), 'Person')", "Need a sproto object")]
    [InlineData("core.querytype(T('Person'), 'Person')", "Need a sproto object")]
    [InlineData("core.encode(io.stdout, {})", "Need a sproto_type object")]
    [InlineData("debug.setmetatable(io.stdout, debug.getmetatable(T('Person'))) core.encode(io.stdout, {})", "Need a sproto_type object")]
    [InlineData("core.decode(T('Person'), select(3, core.protocol(sp, 'ping')), 16)", "bad argument #2 to 'decode' (string expected)")]
    [InlineData("core.unpack(select(3, core.protocol(sp, 'ping')), 8)", "bad argument #1 to 'unpack' (string expected)")]
    public void Bad_input_raises_a_clear_error(string chunk, string message)
    {
        // Naming the chunk "proto" and keeping it on one line fixes the position prefix checked
        // below, which shows that errors point at the calling Lua line.
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk, "proto"));
        Assert.EndsWith(message, error.LuaMessage);
        Assert.StartsWith("[string \"proto\"]:1:", error.LuaMessage);
    }

    [Fact]
    public void Handles_are_userdata_with_the_modules_own_metatable()
    {
        // The fifth value would be 'name' if a type handle equalled the protocol's tag; otherwise
        // it tells whether the request handle equals a fresh lookup. pcall comes last and also
        // returns a message, which the range [..6] leaves out.
        object?[] results = m_env.DoString("""
            return type(sp), getmetatable(sp), getmetatable(T('Person')), T('Person') == T('Person'),
              T('Person') == core.protocol(sp, 'foobar') and 'name' or select(2, core.protocol(sp, 'foobar')) == T('Person'),
              pcall(setmetatable, sp, {})
            """);
        Assert.Equal(new object?[] { "userdata", "sproto", "sproto_type", true, true, false }, results[..6]);
    }

    [Fact]
    public void Protocols_are_found_by_name_and_by_tag()
    {
        // A lookup by name gives the tag first and a lookup by tag gives the name. "ping" only
        // confirms, so its response is a handle that encodes nil to an empty string, whereas
        // "notify" has nil there. Counting with select tells no results apart from a nil.
        object?[] results = m_env.DoString("""
            local tag, req, resp = core.protocol(sp, 'foobar')
            local name = core.protocol(sp, 1)
            local _, pingReq, pingResp = core.protocol(sp, 'ping')
            local _, _, notifyResp = core.protocol(sp, 'notify')
            return tag, req == T('Person'), resp == T('Data'), name, pingReq, type(pingResp), core.encode(pingResp, nil),
              notifyResp, select('#', core.protocol(sp, 'nope')), select('#', core.protocol(sp, 99))
            """);
        Assert.Equal(new object?[] { 1L, true, true, "foobar", null, "userdata", "", null, 0L, 0L }, results);
    }

    [Fact]
    public void Default_lists_every_field_at_its_default()
    {
        // Arrays come back as tables whose __array holds the element's default, or the type name
        // for structs, even when the array has a key.
        object?[] results = m_env.DoString("""
            local p = core.default(T('Person'))
            local d = core.default(T('Data'))
            local a = core.default(T('AddressBook'))
            return p.name, p.age, p.marital, p.children.__array, d.fpn, math.type(d.fpn), d.numbers.__array, d.double, a.person.__array
            """);
        Assert.Equal(new object?[] { "", 0L, false, "Person", 0.0, "float", 0L, 0.0, "Person" }, results);
    }

    [Fact]
    public void Invalid_schemas_and_unknown_types_give_nothing()
    {
        Assert.Equal(new object?[] { 0L, 0L, 0L }, m_env.DoString("""
            return select('#', core.newproto('\1\0\0\0')), select('#', core.newproto('garbage!')), select('#', core.querytype(sp, 'Nope'))
            """));
    }

    [Fact]
    public void Deleted_schema_handles_are_refused_instead_of_used()
    {
        // The type handle is taken before the schema is deleted, so Lua still holds it when encode
        // has to refuse it.
        var error = Assert.Throws<LuaException>(() => m_env.DoString("local p = T('Person') core.deleteproto(sp) core.encode(p, {})"));
        Assert.EndsWith("Need a sproto_type object", error.LuaMessage);
    }

    [Fact]
    public void A_saved_schema_is_loaded_by_another_environment()
    {
        // Slot 3 is reached from a second environment, so saved schemas are not tied to the one
        // that saved them. Slot 4 must stay unfilled, since the failing load below depends on it.
        m_env.DoString("core.saveproto(sp, 3)");
        using var other = new LuaEnv();
        other.AddBuildin("sproto.core", BuiltinModule.SprotoCore);
        object?[] results = other.DoString("""
            local core = require 'sproto.core'
            local sp = core.loadproto(3)
            local st = core.querytype(sp, 'Person')
            return core.decode(st, core.encode(st, {name = 'Zed'})).name, pcall(core.loadproto, 4)
            """);
        Assert.Equal(new object?[] { "Zed", false }, results[..2]);
        Assert.EndsWith("nil sproto at index 4", (string)results[2]!);
    }
}
