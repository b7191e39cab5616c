/*
 * Runs Lua blocks read from docs/scripting.md, so the guide and the code cannot drift apart
 * unnoticed. Each test creates the engine objects a block works on, sets them as Lua globals under
 * the names the block uses, runs the block through Example and checks the objects or the Lua
 * state. Changing a heading or a global name in the guide therefore means changing the test as
 * well. HANDLERS goes in at host start for the examples that receive events.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Game.Tests.Animation;
using Brimvale.Game.Tests.Resources;
using Brimvale.Skeletal;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The examples of docs/scripting.md, taken from the guide as they stand and run on the script host
/// with the objects they name; each must do what the guide says it does.
/// </summary>
public sealed class ScriptingGuideExamplesTests
{
    // Routes events to the handlers table the examples fill, as the demo's dispatcher does.
    private const string HANDLERS = """
        handlers = {}
        CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, ...)
            local handler = handlers[key]
            if handler then handler(...) end
        end)
        """;

    [Fact]
    public void The_camera_example_keeps_its_object_in_view_and_pans_it()
    {
        using var host = ScriptHost.Start(HANDLERS);
        var map = new GameObject("Map").AddComponent<BoxCollider2D>()!;
        // The map is much larger than the camera's orthographic size of 20, which leaves room for
        // the pan that is checked below.
        map.size = new Vector2(200, 200);
        var focus = new GameObject("Focus");
        focus.AddComponent<BoxCollider2D>();
        var camera = new GameObject("MapCamera").AddComponent<Camera>()!;
        camera.orthographic = true;
        camera.orthographicSize = 20;
        camera.transform.position = new Vector3(0, 0, -20);
        host.Lua.SetGlobal("map", map.gameObject);
        host.Lua.SetGlobal("focus", focus);
        host.Lua.SetGlobal("camera", camera);
        // Plain tables stand for the labels in these tests: the example can set fields on them,
        // and no real text component is needed.
        host.Run("zoomLabel = {}");

        host.Run(Example("**Camera**"));
        host.RunFrames(5);
        // dragMap is not defined in this test, so the guide's block has to leave it behind as a
        // global. The frames before it let the camera setup take effect first.
        host.Run("dragMap(40, 0)");

        Assert.NotNull(camera.GetComponent<Brimvale.Map.CameraManager>());
        // A drag to the right shows what lies to the left.
        Assert.True(focus.transform.position.X < 0f, $"focus at {focus.transform.position}");
    }

    [Fact]
    public void The_skins_example_dresses_the_avatar_in_the_changed_outfit()
    {
        using var host = ScriptHost.Start();
        SkeletonAnimation avatar = AvatarFixture.Create();
        host.Lua.SetGlobal("avatar", avatar);

        host.Run(Example("**Skins**"));

        Assert.Equal("jacket03", AvatarFixture.Shown(avatar, "top"));
        Assert.Equal("pants01", AvatarFixture.Shown(avatar, "bottom"));
    }

    [Fact]
    public void The_widgets_example_hears_taps_through_the_dispatcher()
    {
        using var host = ScriptHost.Start(HANDLERS);
        var touchArea = new GameObject("Touch", typeof(RectTransform));
        host.Lua.SetGlobal("touchArea", touchArea);
        host.Run("state = {}");

        host.Run(Example("**Widgets**"));
        // The click goes straight to the listener, without an event system. The example must have
        // added that component to touchArea, or this line fails on null.
        touchArea.GetComponent<Brimvale.UI.EventTriggerListener>()!.OnPointerClick(new PointerEventData(null));

        Assert.Equal("tapped", host.Eval("state.text"));
    }

    [Fact]
    public void The_dialogue_example_shows_each_line_and_ends_the_dialogue()
    {
        using var resources = new ResourcesScope();
        // The graph is small enough to follow by hand: hi leads to menu, whose two choices stand
        // beside the two entries of next. The last text expected is that of yes, so the example
        // has to take the first choice.
        resources.Write("Assets/Res/Dialogue/Neighbour.json", """
            {
              "actors": ["Mira"],
              "nodes": [
                {"id": "hi", "type": "statement", "actor": "Mira", "statement": {"text": "Hello there"}, "next": ["menu"]},
                {"id": "menu", "type": "QX_MultipleChoiceNode", "actor": "Mira", "availableChoices": [{"statement": {"text": "Hi"}}, {"statement": {"text": "Bye"}}], "next": ["yes", "no"]},
                {"id": "yes", "type": "statement", "actor": "Mira", "statement": {"text": "Nice to meet you"}},
                {"id": "no", "type": "statement", "actor": "Mira", "statement": {"text": "See you"}}
              ]
            }
            """);
        resources.Write("Assets/Lua/Main.txt", "-- replaced by the script host");
        resources.PackBuildin();
        Assert.True(resources.InitAssets());
        // The example writes the spoken line into bubble, so the table must exist before the block
        // runs.
        using var host = ScriptHost.Start("bubble = {}", resources.Engine);

        host.Run(Example("**Dialogue graphs**"));
        // The dialogue moves on over frames; twelve must be enough to pass hi, menu and yes and
        // then to set finished.
        host.RunFrames(12);

        Assert.Equal(true, host.Eval("finished"));
        Assert.Equal("Nice to meet you", host.Eval("bubble.text"));
    }

    /// <summary>The first Lua block after the paragraph that starts with <paramref name="heading"/>.</summary>
    private static string Example(string heading)
    {
        // Line endings are made uniform because the searches below look for a bare line feed,
        // which a checkout with CRLF would not match in the fence.
        string guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "scripting.md")).ReplaceLineEndings("\n");
        // The line feed in front makes the heading match only at the start of a line, not where
        // the same words stand inside a paragraph.
        int at = guide.IndexOf("\n" + heading, StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/scripting.md has no paragraph {heading}");
        // start is the first character after the opening fence and end is the closing fence, which
        // the range leaves out. A block holding x = 1 gives that line with its line feed and no
        // backticks.
        int start = guide.IndexOf("```lua\n", at, StringComparison.Ordinal) + "```lua\n".Length;
        int end = guide.IndexOf("```", start, StringComparison.Ordinal);
        return guide[start..end];
    }
}
