/*
 * Opens the widgets demo from packed content and checks that its list, tabs and scripts work
 * without logging an error. The constructor copies the content files into a resource scope, packs
 * them, initialises the assets, builds the scene and starts a script host on the same engine. The
 * test then opens the panel from Lua and inspects the resulting objects.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Resources;
using Brimvale.Game.Tests.Script;
using Brimvale.UI;

namespace Brimvale.Game.Tests.UI;

/// <summary>The demo's own script and prefabs from content/, packed and opened as the game does.</summary>
public sealed class WidgetsDemoTests : IDisposable
{
    private readonly ResourcesScope m_s = new();
    private readonly ScriptHost m_host;
    private readonly UiScene m_ui;

    public WidgetsDemoTests()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (string folder in new[] { "Res/UI/Widgets", "Res/Audio" })
        {
            // Lists the files directly inside each folder, without subfolders, and writes them
            // under Assets/ so that the pack holds them by asset path.
            foreach (string file in Directory.GetFiles(Path.Combine(content, folder)))
            {
                m_s.Write($"Assets/{folder}/{Path.GetFileName(file)}", File.ReadAllBytes(file));
            }
        }
        // Packing comes after all the writes and before InitAssets, which needs the finished
        // package.
        m_s.PackBuildin();
        // The game's start-up component makes its types known to prefabs so.
        ComponentRegistry.AddAssembly(typeof(ButtonEx).Assembly);
        Assert.True(m_s.InitAssets());
        m_ui = new UiScene();
        string widgets = File.ReadAllText(Path.Combine(content, "Lua", "Demo", "Widgets.txt"));
        // The demo script is handed over as source text under its asset path, and Setup gets a
        // handler function that does nothing. The scope's engine is passed in so that scripts and
        // packed assets share it.
        m_host = ScriptHost.Start("""
            Widgets = require 'Demo.Widgets'
            Widgets.Setup(function(key, handler) end)
            """, m_s.Engine, ("Assets/Lua/Demo/Widgets.txt", widgets));
    }

    public void Dispose()
    {
        // The host runs on the engine taken from m_s, so it is disposed first.
        m_host.Dispose();
        m_s.Dispose();
    }

    [Fact]
    public void The_panel_opens_with_a_list_of_a_thousand_and_its_tabs_switch()
    {
        m_host.Run("Widgets.Open(CS.Brimvale.Engine.GameObject.Find('Canvas').transform)");
        m_host.RunFrames(2);
        Transform pages = GameObject.Find("Widgets")!.transform.Find("Tabs/Pages")!;
        var list = pages.Find("List/Scroll")!.GetComponent<LoopScrollView>()!;

        Assert.Equal(1000, list.itemCount);
        // About ten live rows for a thousand items show that the list creates only what it needs
        // to display.
        Assert.InRange(list.aliveCount, 8, 11);
        // Items are indexed from 0 but labelled from 1.
        Assert.Equal("Item 1 of 1000", list.GetItem(0)!.transform.Find("Label")!.GetComponent<Brimvale.Engine.UI.Text>()!.text);
        Assert.True(pages.Find("Buttons")!.gameObject.activeSelf);
        UiScene.Tap(586, 1073);
        Assert.True(pages.Find("Sound")!.gameObject.activeSelf);
        // Selecting the messages makes a failed assertion print the logged errors themselves.
        Assert.Empty(m_host.Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message));
    }
}
