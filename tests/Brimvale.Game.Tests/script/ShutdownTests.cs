using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>Quitting: the script host is the same object until it is destroyed, so what the scripts do
/// and what fails while the game shuts down still reaches them.</summary>
public sealed class ShutdownTests
{
    [Fact]
    public void Events_and_errors_during_shutdown_reach_the_same_host_and_its_scripts()
    {
        using var host = ScriptHost.Start("""
            CS.Brimvale.Script.ExceptionManager.Instance:SetExceptionCallback('OnError')
            function Quit()
              CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent('quitting', CS.Brimvale.Script.XLuaManager.Instance == host)
            end
            function Destory()
              CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent('destory', CS.Brimvale.Script.XLuaManager.Instance == host)
              error('cannot save the garden')
            end
            host = CS.Brimvale.Script.XLuaManager.Instance
            """);
        FrameLoop.Shutdown();

        Assert.Equal(["quitting|true", "destory|true"], host.Received.Take(2));
        Assert.Contains(host.Received, line => line.StartsWith("OnError|", StringComparison.Ordinal) && line.Contains("cannot save the garden", StringComparison.Ordinal));
    }
}
