/*
 * Checks how LightManager hands its season list to Lua and how it fades a Light2D. The constructor
 * puts both components on one object, links them and runs a frame, after which scripts reach the
 * manager through the static glm. The table tests fill a Lua table with InitLuaData and compare it
 * as the text made by the script's show function. The fade test drives SetLight from Lua and reads
 * the light's colour between frames.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Script;
using Brimvale.Map;

namespace Brimvale.Game.Tests.Scene;

public sealed class LightManagerTests : IDisposable
{
    /// <summary>
    /// The green parts differ (0.8, 1 and 0.25), which is enough to tell the colours apart, as show
    /// prints green alone.
    /// </summary>
    private static readonly Color s_dawn = new(1f, 0.8f, 0.6f, 1f);
    private static readonly Color s_noon = new(1f, 1f, 0.9f, 1f);
    private static readonly Color s_night = new(0.2f, 0.25f, 0.5f, 1f);

    /// <summary>
    /// The order of pairs is unspecified, so show sorts both the hours and the seasons to give a
    /// stable text. Hours sort as strings, which puts 12 before 6.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start("""
        LM = CS.Brimvale.Map.LightManager
        function show(t)
            local keys = {}
            for season, data in pairs(t) do
                local hours = {}
                for hour, point in pairs(data.lights) do
                    hours[#hours + 1] = hour .. '=' .. string.format('%.2f', point.color.g)
                end
                table.sort(hours)
                keys[#keys + 1] = season .. ':' .. table.concat(hours, ',') .. ' lerp ' .. data.lerp
            end
            table.sort(keys)
            return table.concat(keys, ' / ')
        end

        """);

    private readonly LightManager m_manager;
    private readonly Light2D m_light;

    public LightManagerTests()
    {
        var map = new GameObject("Lighting");
        m_light = map.AddComponent<Light2D>();
        m_manager = map.AddComponent<LightManager>();
        m_manager.light2d = m_light;
        m_host.RunFrames(1);
    }

    public void Dispose() => m_host.Dispose();

    private static Season Season(string name, float speed, params (int Hour, Color Colour)[] points) => new()
    {
        name = name,
        speed = speed,
        timePointColor = [.. points.Select(p => new ClockLight { time = p.Hour, color = p.Colour })],
    };

    /// <summary>
    /// The same fill runs once on the main Lua stack and once inside a coroutine, and must give the
    /// same table.
    /// </summary>
    [Theory]
    [InlineData("(function() local t = {} LM.glm:InitLuaData(t) return show(t) end)()")]
    [InlineData("coroutine.wrap(function() local t = {} LM.glm:InitLuaData(t) return show(t) end)()")]
    public void The_scripts_get_the_table_by_season_index_and_hour_and_later_entries_win(string fill)
    {
        // Spring's second entry for hour 6 replaces dawn's 0.80 with noon's 1.00. The second
        // winter replaces the whole first one, so hour 18 is gone and the speed is 3.
        m_manager.season =
        [
            Season("winter", 2f, (18, s_night)),
            Season("spring", 1.5f, (6, s_dawn), (12, s_noon), (6, s_noon)),
            Season("winter", 3f, (20, s_night)),
        ];
        Assert.Same(m_manager, LightManager.glm);
        object? shown = m_host.Eval(fill);
        Assert.Equal("1:12=1.00,6=1.00 lerp 1.5 / 4:20=0.25 lerp 3.0", shown);
    }

    [Fact]
    public void An_empty_season_list_leaves_the_table_as_it_was()
    {
        Assert.Equal("1:8=0.50 lerp 1", m_host.Eval("(function() local t = { [1] = { lights = { [8] = { color = { g = 0.5 } } }, lerp = 1 } } LM.glm:InitLuaData(t) return show(t) end)()"));
    }

    [Fact]
    public void A_season_outside_the_four_raises_to_the_script_after_writing_the_seasons_before_it()
    {
        m_manager.season = [Season("summer", 1f, (9, s_noon)), Season("monsoon", 1f, (9, s_night))];
        // The table is a global so that a second chunk can still read it after this one has
        // failed.
        var error = Assert.Throws<Scripting.LuaException>(() => m_host.Run("written = {} LM.glm:InitLuaData(written)"));
        Assert.Contains("monsoon", error.ToString());
        Assert.Equal("2:9=1.00 lerp 1.0", m_host.Eval("show(written)"));
    }

    [Fact]
    public void SetLight_with_lerp_fades_the_colour_and_lerp_0_stops_a_fade_and_sets_it_exactly()
    {
        m_host.Lua.SetGlobal("s_night", s_night);
        m_host.Lua.SetGlobal("s_dawn", s_dawn);
        m_host.Run("LM.glm:SetLight(s_night, 1)");
        m_host.RunFrames(30);
        Assert.NotEqual(Color.white, m_light.color);
        Assert.NotEqual(s_night, m_light.color);

        m_host.Run("LM.glm:SetLight(s_dawn, 0)");
        // No frame runs between the call and this check, so a lerp of 0 must act at once. The 60
        // frames after it would show an earlier fade still writing to the light.
        Assert.Equal(s_dawn, m_light.color);
        m_host.RunFrames(60);
        Assert.Equal(s_dawn, m_light.color);
        Assert.Null(m_manager.tween);

        m_host.Run("LM.glm:SetLight(s_night, 0.5)");
        m_host.RunFrames(40);
        Assert.Equal(s_night, m_light.color);
    }
}
