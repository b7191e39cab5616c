/*
 * Runs the demo's Lua module from the content folder and checks that its overlays appear only in a
 * cheat build. The configuration and the canvas must be in place before Utility.attach is called,
 * and the labels are read after some frames have been drawn.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Resources;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>The demo's debug overlays, from its own script in content/.</summary>
public sealed class UtilityDemoTests : IDisposable
{
    /// <summary>
    /// These fields are static and outlive the test, so they are cleared to keep this configuration
    /// and canvas from reaching other tests.
    /// </summary>
    public void Dispose()
    {
        GameDefine.VersionInfo.m_localCfg = null;
        GameDefine.m_UICanvas = null;
    }

    [Theory]
    [InlineData("zirk", true)]
    [InlineData("rel", false)]
    public void A_cheat_build_shows_the_frame_rate_and_the_version_line_and_a_release_build_neither(string vesk, bool shown)
    {
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Lua", "Demo", "Utility.txt"));
        using var host = ScriptHost.Start("Utility = require 'Demo.Utility'", null, ("Assets/Lua/Demo/Utility.txt", source));
        GameDefine.VersionInfo.m_localCfg = new AppCfg { vesk = vesk, app_ver = "1.2.0", app_ver_batch = "3" };
        var canvas = new GameObject(GameDefine.UI_CANVAS_NAME, typeof(RectTransform), typeof(Canvas));
        // With no canvas remembered, the one just created under the expected name has to be found.
        GameDefine.m_UICanvas = null;

        Assert.Equal(shown, host.Eval("Utility.attach()"));
        host.RunFrames(70);

        Assert.Equal(shown, canvas.GetComponent<UIFPS>() is { enabled: true });
        Assert.Equal(shown ? 2 : 0, GUI.drawnLabels.Count);
        if (shown)
        {
            Assert.Contains(GUI.drawnLabels, l => l.text.Contains("FPS:60.00"));
            // The version line joins app_ver and app_ver_batch with a dot: "1.2.0" and "3" give
            // 1.2.0.3.
            Assert.Contains(GUI.drawnLabels, l => l.text == "<color=#ffd54a><size=22>cheat build 1.2.0.3</size></color>");
        }
    }
}
