/*
 * Runs Lua chunks under a chosen ScriptSandbox setting and checks what they can reach.
 * Settings.Current is static and has to be set before ScriptHost.Start, so the constructor puts
 * "contract" in place and Dispose restores the previous object. Escapes pairs each forbidden chunk
 * with the error text it must give, once per kind of stack, and the theory runs each pair on a
 * host of its own. Two further tests cover what stays allowed and the "off" setting.
 */
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The script sandbox ("ScriptSandbox": "contract"): each way out of the contract is refused with a
/// Lua error, on the main stack and inside a coroutine, and what the contract offers still works.
/// </summary>
public sealed class ScriptSandboxTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the test. The constructor assigns a new object instead of changing this one, which keeps it
    /// fit to be restored.
    /// </summary>
    private readonly Settings m_settings = Settings.Current;

    public ScriptSandboxTests() => Settings.Current = new Settings { ScriptSandbox = "contract" };

    public void Dispose() => Settings.Current = m_settings;

    public static TheoryData<string, string, string> Escapes()
    {
        var data = new TheoryData<string, string, string>();
        (string, string)[] escapes =
        [
            ("CS.System.Environment.Exit(3)", "CS.System.Environment is outside the script contract"),
            ("return CS.System.IO.File.ReadAllText('/etc/hostname')", "CS.System.IO.File is outside the script contract"),
            ("return CS.System.Diagnostics.Process.Start('true')", "CS.System.Diagnostics.Process is outside the script contract"),
            ("return CS.Brimvale.Scripting.LuaEnv()", "CS.Brimvale.Scripting.LuaEnv is outside the script contract"),
            ("CS.Brimvale.Engine.AtomicFile.WriteAllText('/tmp/brimvale-escape', 'x')", "CS.Brimvale.Engine.AtomicFile is outside the script contract"),
            ("os.execute('true')", "attempt to call a nil value (field 'execute')"),
            ("os.exit(3)", "attempt to call a nil value (field 'exit')"),
            ("return os.getenv('HOME')", "attempt to call a nil value (field 'getenv')"),
            ("io.popen('true')", "attempt to call a nil value (field 'popen')"),
            ("return io.open('/etc/hostname'):read('a')", "'/etc/hostname' is outside it"),
            ("for line in io.lines('/etc/hostname') do end", "'/etc/hostname' is outside it"),
            ("return io.open(CS.Brimvale.Engine.Application.persistentDataPath .. '/../escape.txt', 'w')", "is outside it"),
            ("return dofile('/etc/hostname')", "'/etc/hostname' is outside it"),
            ("return os.remove('/tmp/brimvale-escape')", "'/tmp/brimvale-escape' is outside it"),
            ("return package.loadlib('liblua5.4.so.0', 'luaopen_os')", "attempt to call a nil value (field 'loadlib')"),
            ("return debug.getregistry()", "attempt to call a nil value (field 'getregistry')"),
            ("return assert(load(string.dump(function() end)))()", "attempt to load a binary chunk"),
            ("return CS.Brimvale.Engine.GameObject('probe'):GetType():GetMethod('Find')", "RuntimeType.GetMethod is not exposed to scripts"),
            ("return CS.Brimvale.Engine.GameObject('probe'):GetType().Assembly", "RuntimeType.Assembly is not exposed to scripts"),
            ("return typeof(CS.Brimvale.Engine.GameObject):GetMethods()", "RuntimeType.GetMethods is not exposed to scripts"),
            ("return CS.Brimvale.Engine.GameObject('probe'):GetType().TypeInitializer", "is not exposed to scripts"),
        ];
        // Each chunk becomes two cases, since a coroutine has a Lua stack of its own and a
        // restriction tied to the main one would not hold there.
        foreach ((string escape, string message) in escapes)
        {
            data.Add("main", escape, message);
            data.Add("coroutine", escape, message);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Each_way_out_of_the_contract_is_a_lua_error(string stack, string escape, string message)
    {
        using var host = ScriptHost.Start();
        // pcall and coroutine.resume both return false and the message when the function raises,
        // so the same two positions can be checked for either stack. Without them the error would
        // leave Run as an exception.
        string chunk = stack == "main"
            ? $"return pcall(function() {escape} end)"
            : $"return coroutine.resume(coroutine.create(function() {escape} end))";

        object?[] result = host.Run(chunk);

        Assert.Equal(false, result[0]);
        // Only a part is compared because Lua puts the chunk name and line before many messages.
        Assert.Contains(message, (string)result[1]!, StringComparison.Ordinal);
        // The AtomicFile chunk would create this file, so an error alone is not enough: the write
        // must not have happened either. The sum after it shows that the host still runs scripts;
        // Lua integers arrive as long, hence 2L.
        Assert.False(File.Exists("/tmp/brimvale-escape"));
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    [Fact]
    public void What_the_contract_offers_still_works_and_lua_files_stay_in_the_data_folder()
    {
        using var host = ScriptHost.Start();

        // Several calls here are the permitted side of a refused one: GetType().Name but not
        // GetMethod, load of text but not of a binary chunk, io.open inside the data folder only.
        // The file is removed before the return, so FileExists gives false.
        object?[] result = host.Run("""
            local go = CS.Brimvale.Engine.GameObject('probe')
            local v = CS.System.Numerics.Vector3(1, 2, 3)
            local file = CS.Brimvale.Engine.Application.persistentDataPath .. '/notes.txt'
            local f = assert(io.open(file, 'w')) f:write('kept') f:close()
            local text = io.open(file):read('a')
            assert(os.remove(file))
            return go.name, go:GetType().Name, v.Y, text, os.time() > 0, debug.traceback('x'):sub(1, 1),
                CS.Brimvale.Services.FileHelper.FileExists(file), load('return 5')()
            """);

        Assert.Equal(new object?[] { "probe", "GameObject", 2.0, "kept", true, "x", false, 5L }, result);
    }

    [Fact]
    public void Off_leaves_scripts_the_whole_host()
    {
        // Replaces the constructor's "contract" before the host starts; Dispose still restores the
        // settings saved in m_settings.
        Settings.Current = new Settings { ScriptSandbox = "off" };
        using var host = ScriptHost.Start();

        // File.Exists is false for "/" because it is a directory, so the call proves that
        // System.IO can be reached without touching a file.
        Assert.Equal(true, host.Eval("CS.System.IO.File.Exists('/') == false and os.execute ~= nil and debug.getregistry ~= nil"));
        // The same Assembly property is refused under "contract". Its runtime type is a subclass
        // of Assembly, so the base type's name is compared.
        Assert.Equal("Assembly", host.Eval("typeof(CS.Brimvale.Engine.GameObject).Assembly:GetType().BaseType.Name"));
    }
}
