/*
 * Checks that events raised from C# and from Lua both reach the script's dispatcher, in the order
 * they were raised.
 */
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

public sealed class ScriptHostTests
{
    [Fact]
    public void Events_from_the_host_reach_the_scripts_dispatcher_in_order()
    {
        using var host = ScriptHost.Start("function Init() CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent('Inited', 7) end");
        XLuaManager.Instance.DispathcLuaEvent("IapPurchaseResult", "{\"result\":true}");
        // Init has not run when Start returns. It runs within these frames, so its event comes
        // second.
        host.RunFrames(2);
        Assert.Equal(["IapPurchaseResult|{\"result\":true}", "Inited|7"], host.Received);
    }
}
