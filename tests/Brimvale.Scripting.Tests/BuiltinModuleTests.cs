/*
 * Loads the bundled Lua modules by name and runs a small piece of work through them. The
 * constructor registers the four modules with AddBuildin before a chunk runs, because require can
 * find them only once they are registered.
 */
namespace Brimvale.Scripting.Tests;

public sealed class BuiltinModuleTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public BuiltinModuleTests()
    {
        m_env.AddBuildin("mime.core", BuiltinModule.MimeCore);
        m_env.AddBuildin("sproto.core", BuiltinModule.SprotoCore);
        m_env.AddBuildin("lpeg", BuiltinModule.Lpeg);
        m_env.AddBuildin("rapidjson", BuiltinModule.RapidJson);
    }

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void Lpeg_matches_a_pattern()
    {
        // The first match fails and gives nil; the second captures the digits on both sides of the
        // dash as strings, so "12" and "345" are not converted to numbers.
        object?[] results = m_env.DoString("""
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R('09')^1)
            local pair = digits * '-' * digits
            return lpeg.match(pair, 'x'), pair:match('12-345')
            """);
        Assert.Equal(new object?[] { null, "12", "345" }, results);
    }

    [Fact]
    public void Mime_core_encodes_and_decodes_base64()
    {
        // The parentheses around each call cut it to its first result, so extra return values do
        // not get into the array.
        object?[] results = m_env.DoString("""
            local mime = require 'mime.core'
            return (mime.b64('hello')), (mime.unb64('aGVsbG8='))
            """);
        Assert.Equal(new object?[] { "aGVsbG8=", "hello" }, results);
    }

    [Fact]
    public void Built_in_modules_come_from_preload_not_from_the_file_system()
    {
        // package.preload holds loader functions, while require runs a loader and returns the
        // module it made, hence "function" twice and then "table" twice.
        object?[] results = m_env.DoString("""
            package.path, package.cpath = '', ''
            return type(package.preload['lpeg']), type(package.preload['mime.core']), type(require 'rapidjson'), type(require 'sproto.core')
            """);
        Assert.Equal(new object?[] { "function", "function", "table", "table" }, results);
    }
}
