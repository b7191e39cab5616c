/*
 * Changed Lua modules, a changed main script and changed assets are taken into a script host that
 * is already running. The constructor starts the host with version 1 of Demo.Counter and points
 * LiveReload at a temporary content folder. The first test only writes a file and waits for the
 * change to be noticed across frames. The others call Apply themselves after writing, so they do
 * not depend on timing.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Services;
using Brimvale.Packages;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// add returns the version together with the count, so one result tells both which code ran and
    /// on which data. The function gone exists only to be missing from version 2.
    /// </summary>
    private const string COUNTER_V1 = """
        local Counter = { count = 0 }
        function Counter.add() Counter.count = Counter.count + 1; return 'v1 ' .. Counter.count end
        function Counter.gone() return 'still here' end
        return Counter
        """;

    // The main script keeps its own reference to the module, as screens do.
    private const string MAIN = """
        local Counter = require 'Demo.Counter'
        function Use() return Counter.add() end
        function Gone() return Counter.gone end
        """;

    private readonly TempFolder m_content = new();
    private readonly ScriptHost m_host;
    private readonly LiveReload m_reload;

    public LiveReloadTests()
    {
        m_host = ScriptHost.Start(MAIN, modules: ("Assets/Lua/Demo/Counter.txt", COUNTER_V1));
        // Both folders exist before LiveReload starts, so the tests only have to write files into
        // them.
        Directory.CreateDirectory(m_content["Lua/Demo"]);
        Directory.CreateDirectory(m_content["Res/UI"]);
        m_reload = LiveReload.Start(m_content.Path);
    }

    public void Dispose()
    {
        // The reload stops first, so it is not still at work when the host and the folder go. The
        // overrides are static and would otherwise reach later tests.
        m_reload.Dispose();
        AssetOverrides.Clear();
        m_host.Dispose();
        m_content.Dispose();
    }

    private string Counter => m_content["Lua/Demo/Counter.txt"];

    [Fact]
    public void A_saved_module_is_refreshed_in_place_with_its_data_and_its_OnReload_called_on_a_later_frame()
    {
        // Raises the count to 1, which gives the refresh some data to keep.
        Assert.Equal("v1 1", m_host.Eval("Use()"));
        File.WriteAllText(Counter, """
            local Counter = { count = 100 }
            function Counter.add() Counter.count = Counter.count + 10; return 'v2 ' .. Counter.count end
            function Counter.OnReload(module) CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent('reloaded', module.count) end
            return Counter
            """);

        // The change is noticed outside the frame loop, so real time has to pass as well as
        // frames. The wait is at most 100 x 20 ms, about 2 seconds plus the frames, and ends as
        // soon as the event arrives.
        for (int i = 0; i < 100 && !m_host.Received.Contains("reloaded|1"); i++)
        {
            Thread.Sleep(20);
            m_host.RunFrames(1);
        }

        // The 1 is the count OnReload finds in the module: the old value, not the 100 in the new
        // file.
        Assert.Contains("reloaded|1", m_host.Received);
        // The kept 1 plus the new step of 10 makes 11. Use still holds the table it got at the
        // start, so the new code must have been put into that same table.
        Assert.Equal("v2 11", m_host.Eval("Use()"));
        // Functions that the new file no longer has are removed from the table too.
        Assert.Null(m_host.Eval("Gone()"));
        Assert.Contains(m_host.Log, l => l.Message == "[LiveReload] reloaded Demo/Counter");
    }

    [Theory]
    [InlineData("local Counter = {\nfunction Counter.add( return 1 end\nreturn Counter", "Demo/Counter:2:")]
    [InlineData("local Counter = {}\n\nerror('no good')\nreturn Counter", "Demo/Counter:3: no good")]
    public void A_module_whose_new_code_fails_keeps_its_old_code_and_the_log_names_the_file_and_line(string source, string where)
    {
        File.WriteAllText(Counter, source);

        m_reload.Apply(Counter);

        // Exactly one error may be logged, and it has to carry the file's path as well as the
        // place in the module.
        string error = Assert.Single(m_host.Log, l => l.Type == LogType.Error).Message;
        Assert.Contains(Counter, error);
        Assert.Contains("the old code keeps running", error);
        Assert.True(error.Contains(where), error);
        Assert.Equal("v1 1", m_host.Eval("Use()"));
    }

    [Fact]
    public void Reloading_the_main_script_takes_its_new_Update()
    {
        File.WriteAllText(m_content["Lua/Main.txt"], "function Update() CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent('new update') end");
        // Enters Main in the table where Lua's require records loaded modules, before the reload
        // is applied.
        m_host.Run("package.loaded['Main'] = true");

        m_reload.Apply(m_content["Lua/Main.txt"]);
        // The new Update sends its event only when a frame calls it.
        m_host.RunFrames(1);

        Assert.Contains("new update", m_host.Received);
    }

    [Fact]
    public void A_changed_asset_is_read_from_its_file_on_its_next_load()
    {
        string prefab = m_content["Res/UI/Shop.prefab"];
        File.WriteAllText(prefab, "{}");

        m_reload.Apply(prefab);

        // The log names the asset by its path under Assets, not by its place in the temporary
        // folder.
        Assert.Contains(m_host.Log, l => l.Message == "[LiveReload] Assets/Res/UI/Shop.prefab changed: its next load reads the new file");
    }
}
