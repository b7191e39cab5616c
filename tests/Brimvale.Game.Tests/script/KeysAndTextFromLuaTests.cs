/*
 * Feeds keys, touches and typed text to the engine and checks the order in which a Lua script
 * reports them. The constructor builds an event system, a canvas and an input field, then starts
 * MAIN, whose Init looks the field up by name, so the scene must exist first. MAIN's Update and
 * its waiting coroutine both dispatch events, which the host collects in Received with their
 * values joined by a bar.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// The back key and text entry as a game's scripts use them, on the real script host: Esc read in
/// Update and in a coroutine resumed from it, and a text field's value and end of editing.
/// </summary>
public sealed class KeysAndTextFromLuaTests : IDisposable
{
    /// <summary>
    /// Update dispatches before it resumes the coroutine, so "back" comes ahead of "back in a
    /// coroutine". The status check matters because resuming a finished coroutine returns false,
    /// which assert would turn into an error in each later frame.
    /// </summary>
    private const string MAIN = """
        local Input, KeyCode = CS.Brimvale.Engine.Input, CS.Brimvale.Engine.KeyCode
        local dispatch = function(...) CS.Brimvale.Script.XLuaManager.Instance:DispathcLuaEvent(...) end
        local waiting = coroutine.create(function()
            while not Input.GetKeyDown(KeyCode.Escape) do coroutine.yield() end
            dispatch('back in a coroutine')
            local field = CS.Brimvale.Engine.GameObject.Find('Field'):GetComponent('InputField')
            while field.text == '' do coroutine.yield() end
            dispatch('read in a coroutine', field.text)
        end)
        function Update(dt)
            if Input.GetKeyDown(KeyCode.Escape) then dispatch('back') end
            if coroutine.status(waiting) ~= 'dead' then assert(coroutine.resume(waiting)) end
        end
        function Init()
            local field = CS.Brimvale.Engine.GameObject.Find('Field'):GetComponent('InputField')
            field.onValueChanged:AddListener(function(text) dispatch('changed', text) end)
            field.onEndEdit:AddListener(function(text) dispatch('entered', text) end)
        end
        """;

    private readonly EngineTestScope m_engine = new();
    private readonly ScriptHost m_host;
    private readonly InputField m_field;

    public KeysAndTextFromLuaTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var box = new GameObject("Field", typeof(RectTransform));
        box.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)box.transform;
        // With anchors and pivot at zero, the position is the field's lower left corner. It covers
        // 100 to 400 by 100 to 180, so the tap at (150, 120) lands inside.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(300, 80);
        rt.anchoredPosition = new Vector2(100, 100);
        box.AddComponent<Image>();
        m_field = box.AddComponent<InputField>();
        m_host = ScriptHost.Start(MAIN, m_engine);
        m_host.RunFrames(2);
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_engine.Dispose();
    }

    [Fact]
    public void Esc_reaches_Update_and_a_waiting_coroutine_as_the_back_key_in_the_frame_it_was_tapped()
    {
        // Press and release both arrive before a frame runs, so the tap must still count as a key
        // down. The second frame would show it being reported twice.
        Input.feed.SetKey(KeyCode.Escape, true);
        Input.feed.SetKey(KeyCode.Escape, false);
        m_host.RunFrames(2);

        Assert.Equal(["back", "back in a coroutine"], m_host.Received);
    }

    [Fact]
    public void Text_typed_into_a_tapped_field_reaches_the_scripts_listeners_and_a_coroutine()
    {
        // Gets the coroutine past its first wait. The key stays down for the rest of the test, yet
        // "back" is expected once, as GetKeyDown is true only in the frame of the press.
        Input.feed.SetKey(KeyCode.Escape, true);
        m_host.RunFrames(1);
        Input.feed.Touch(0, new Vector2(150, 120));
        Input.feed.SetMousePosition(new Vector2(150, 120));
        Input.feed.SetMouseButton(0, true);
        m_host.RunFrames(1);
        Input.feed.Release(0);
        Input.feed.SetMouseButton(0, false);
        m_host.RunFrames(1);

        Input.feed.Type("GIFT");
        m_host.RunFrames(1);
        // Backspace removes the T, 5 is added and the newline ends editing. The three characters
        // arrive in one frame and give a single change, to GIF5.
        Input.feed.Type("\b5\n");
        m_host.RunFrames(2);

        Assert.Equal(["back", "back in a coroutine", "changed|GIFT", "read in a coroutine|GIFT", "changed|GIF5", "entered|GIF5"], m_host.Received);
        Assert.False(m_field.isFocused);
    }
}
