/*
 * Runs the same bridge calls on the main Lua stack and inside coroutines and requires equal
 * results. Each chunk is wrapped in pcall, so a failure becomes a pair of false and message that
 * can be compared like a normal result. The host object is Fragile, whose members throw on
 * purpose.
 */
namespace Brimvale.Scripting.Tests;

/// <summary>Every path through the bridge ends inside a coroutine as it does on the main stack. Failing
/// host calls there used to answer with the value on top of the coroutine's stack, and values NLua
/// pushed went to the main stack.</summary>
public sealed class CoroutineBridgeTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public CoroutineBridgeTests()
    {
        m_env.SetGlobal("fragile", new Fragile());
        m_env.DoString("Fragile = CS.Brimvale.Scripting.Tests.Fragile");
    }

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData("return fragile:Fail()")]
    [InlineData("return CS.System.Convert.FromBase64String('!!!')")]
    [InlineData("return CS.System.Convert.ToBase64String(CS.System.Convert.FromBase64String('AAEC'))")]
    [InlineData("return fragile.Broken")]
    [InlineData("fragile.Broken = 1")]
    [InlineData("fragile.Count = {}")]
    [InlineData("return Fragile('x')")]
    [InlineData("return Fragile.Inner().Value")]
    [InlineData("return fragile:Visit(1, 2, 3)")]
    [InlineData("return fragile + fragile")]
    [InlineData("return tostring(fragile)")]
    [InlineData("return tostring(typeof(CS.System.String))")]
    [InlineData("return typeof(1)")]
    [InlineData("return CS.System.Action(function() end)")]
    public void A_bridge_call_ends_in_a_coroutine_as_on_the_main_stack(string chunk)
    {
        string[] main = Shown(m_env.DoString($"return pcall(function() {chunk} end)", "View"));
        // select(2, ...) drops the flag that resume adds, which leaves just what pcall returned.
        string[] inCoroutine = Shown(m_env.DoString($"return select(2, coroutine.resume(coroutine.create(function() return pcall(function() {chunk} end) end)))", "View"));
        // coroutine.wrap adds no flag, so the results of two nested coroutines need no trimming.
        string[] nested = Shown(m_env.DoString($"return coroutine.wrap(function() return coroutine.wrap(function() return pcall(function() {chunk} end) end)() end)()", "View"));
        Assert.Equal(main, inCoroutine);
        Assert.Equal(main, nested);
        Assert.Equal(0, m_env.State.GetTop());
    }

    [Fact]
    public void A_coroutine_resumed_from_a_host_callback_works_on_its_own_stack()
    {
        // Each resume happens inside its own host callback, and the first callback has returned
        // before the second starts. Index 1 of each packed table is resume's flag, so first[2] and
        // first[3] are the yielded ok and e, and second[2] is the returned type.
        object?[] results = m_env.DoString("""
            local co = coroutine.create(function()
              local ok, e = pcall(fragile.Fail, fragile)
              coroutine.yield(ok, e)
              return typeof(Fragile)
            end)
            local first, second
            fragile:Visit(function() first = table.pack(coroutine.resume(co)) end)
            fragile:Visit(function() second = table.pack(coroutine.resume(co)) end)
            return first[2], first[3], second[2]
            """, "View");
        Assert.Equal(false, results[0]);
        Assert.Equal("[string \"View\"]:2: Fragile.Fail: failed on purpose", results[1]);
        Assert.Equal(typeof(Fragile), results[2]);
        Assert.Equal(0, m_env.State.GetTop());
    }

    /// <summary>
    /// Compares by text, so separate host objects of one kind count as equal, and a nil stays
    /// visible as "nil".
    /// </summary>
    private static string[] Shown(object?[] values) => [.. values.Select(v => v?.ToString() ?? "nil")];
}
