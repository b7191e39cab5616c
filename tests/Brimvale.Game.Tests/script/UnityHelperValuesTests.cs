/*
 * Drives the static UnityHelper functions through Lua source, so each case also covers how
 * arguments and results cross between Lua and C#. The prelude binds the helper class to the global
 * H, C# objects reach the scripts as named globals, and outcomes are read from Eval, from the
 * objects themselves, or from the host's Received and Log lists. Text arguments in the theory data
 * are pieces of Lua source with their own quotes, which lets a row pass nil as well as a string.
 * Cases that depend on input advance frames through the host before they ask for the answer.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.Script;
using Brimvale.UI;

namespace Brimvale.Game.Tests.Script;

/// <summary>Colour strings, digests, value-change hooks and the over-UI test, called from Lua.</summary>
public sealed class UnityHelperValuesTests : IDisposable
{
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    /// <summary>
    /// xUnit builds a new instance for each case, so Lua globals and the dispatcher start afresh
    /// and Dispose ends the host after each one.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The Chinese row fixes the encoding: its two characters are six bytes in UTF-8, and another
    /// encoding would give another digest. The last two rows expect null instead of a digest.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("'a'", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("'message digest'", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("'你好'", "7eca689f0d3389d9dea66ae112e5cfd7")]
    [InlineData("''", null)]
    [InlineData("nil", null)]
    public void GetMD5_gives_32_lower_case_hex_digits_of_the_UTF8_bytes_or_none(string content, string? expected) =>
        Assert.Equal(expected, m_host.Eval($"H.GetMD5({content})"));

    /// <summary>
    /// The hash sign is optional and eight digits carry alpha last: '#00FF0080' ends in 0x80, which
    /// is 128 of 255. Nine digits, a non-hex letter such as G and colour names all fail to parse.
    /// Color32 converts implicitly to Color, so both kinds of row fit the table.
    /// </summary>
    public static TheoryData<string, Color> Colours => new()
    {
        { "'#ff0000'", new Color(1, 0, 0, 1) },
        { "'#00FF0080'", new Color32(0, 255, 0, 128) },
        { "'0000ff'", new Color(0, 0, 1, 1) },
        { "''", Color.clear },
        { "'#'", Color.clear },
        { "'#GG0000'", Color.clear },
        { "'#123456789'", Color.clear },
        { "'red'", Color.clear },
        { "nil", Color.clear },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void GetColor_parses_HTML_colours_and_gives_transparent_black_for_anything_else(string text, Color expected) =>
        Assert.Equal(expected, (Color)m_host.Eval($"H.GetColor({text})")!);

    [Theory]
    [InlineData("'#00ff00'", true)]
    [InlineData("'#GG0000'", false)]
    [InlineData("''", false)]
    [InlineData("nil", false)]
    public void Hex_colour_setters_change_the_colour_only_when_the_string_parses(string text, bool changes)
    {
        var go = new GameObject("Graphic", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        // Red is the starting colour because it differs from both green and transparent black, so
        // a setter that wrote the fallback of GetColor on a bad string would be caught.
        image.color = Color.red;
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        label.color = Color.red;
        var blend = new GameObject("Blend", typeof(RectTransform)).AddComponent<UIColorBlend>();
        blend.BlendColor = Color.red;
        m_host.Lua.SetGlobal("image", image);
        m_host.Lua.SetGlobal("label", label);
        m_host.Lua.SetGlobal("blend", blend);

        m_host.Run($"H.SetImageHexColor(image, {text}) H.SetTextHexColor(label, {text}) H.SetUIColorBlendHexColor(blend, {text})");

        Color expected = changes ? Color.green : Color.red;
        Assert.Equal(expected, image.color);
        Assert.Equal(expected, label.color);
        Assert.Equal(expected, blend.BlendColor);
    }

    [Theory]
    [InlineData("'#0000ff'", 0f, 0f, 1f, 1f)]
    [InlineData("'blue'", 0f, 0f, 0f, 0f)]
    public void The_particle_start_colour_takes_the_parsed_colour_or_transparent_black(string text, float r, float g, float b, float a)
    {
        // Unlike the image, text and blend setters, this one overwrites on a bad string: 'blue'
        // ends as 0, 0, 0, 0 instead of keeping the old colour.
        var go = new GameObject("Sparkles");
        var particles = go.AddComponent<ParticleSystem>();
        m_host.Lua.SetGlobal("go", go);
        m_host.Run($"H.SetParticleSystemStartColor(go, {text})");
        Assert.Equal(new Color(r, g, b, a), particles.main.startColor.color);
        // Emitting one particle proves that the setting reaches new particles, not just the value
        // stored in main.
        particles.Emit(1);
        Assert.Equal(new Color(r, g, b, a), particles.particles[0].color);
    }

    [Fact]
    public void The_particle_start_colour_of_an_object_without_particles_or_of_none_does_nothing()
    {
        var plain = new GameObject("Plain");
        var gone = new GameObject("Gone");
        gone.AddComponent<ParticleSystem>();
        // DestroyImmediate takes effect at once, so the Lua global refers to an already destroyed
        // object when the script runs.
        EngineObject.DestroyImmediate(gone);
        m_host.Lua.SetGlobal("plain", plain);
        m_host.Lua.SetGlobal("gone", gone);

        // The same three calls run on the main Lua thread and again inside a coroutine.
        // coroutine.resume returns true followed by the function's results, so an error in the
        // second run would show as false in the middle value.
        object?[] results = m_host.Run("""
            local calls = function()
                H.SetParticleSystemStartColor(plain, '#ff0000')
                H.SetParticleSystemStartColor(nil, '#ff0000')
                H.SetParticleSystemStartColor(gone, '#ff0000')
                return 'done'
            end
            local main = calls()
            local ok, inCoroutine = coroutine.resume(coroutine.create(calls))
            return main, ok, inCoroutine
            """);

        Assert.Equal(new object?[] { "done", true, "done" }, results);
        Assert.Null(plain.GetComponent<ParticleSystem>());
        // A new object has just its transform, so a single component means the helper did not add
        // a particle system to have something to colour.
        Assert.Single(plain.GetComponents<Component>());
        Assert.DoesNotContain(m_host.Log, line => line.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [Fact]
    public void Value_change_hooks_replace_the_listeners_and_send_the_identity_and_value_to_the_dispatcher()
    {
        var slider = Control<Slider>("Slider");
        var toggle = Control<Toggle>("Toggle");
        var dropdown = Control<Dropdown>("Dropdown");
        // Three options make index 2 valid, so the later change to 2 is not clamped to a lower
        // value.
        dropdown.options = [new("Spring"), new("Summer"), new("Autumn")];
        var input = Control<InputField>("Input");
        var earlier = new List<string>();
        // These listeners exist to be removed: the list must stay empty once the hooks are set and
        // the values change.
        slider.onValueChanged.AddListener(v => earlier.Add("slider"));
        toggle.onValueChanged.AddListener(v => earlier.Add("toggle"));
        dropdown.onValueChanged.AddListener(v => earlier.Add("dropdown"));
        input.onValueChanged.AddListener(v => earlier.Add("input"));
        // Taken before the hook is set, so both the returned id and the key sent later must match
        // the event object the field had at this point.
        int inputEventHash = input.onValueChanged.GetHashCode();
        m_host.Lua.SetGlobal("slider", slider);
        m_host.Lua.SetGlobal("toggle", toggle);
        m_host.Lua.SetGlobal("dropdown", dropdown);
        m_host.Lua.SetGlobal("input", input);

        // The identity differs by control: slider and input return the hash of their event,
        // dropdown returns its instance id, and toggle returns nothing although its changes are
        // sent under its instance id.
        m_host.Run("""
            ids = {
                slider = H.SetSliderValueChangeHandler(slider),
                toggle = H.SetToggleValueChangeHandler(toggle),
                dropdown = H.SetDropdownValueChangeHandler(dropdown),
                input = H.SetTMPInputValueChangeHandler(input),
            }
            """);
        // Each assignment differs from the control's current value, since setting an equal value
        // raises no change. Their order is the order expected in Received.
        slider.value = 0.5f;
        toggle.isOn = true;
        dropdown.value = 2;
        input.text = "Mia";

        Assert.Empty(earlier);
        // Lua integers come back as long, and boxed values of different types are not equal, hence
        // the casts.
        Assert.Equal((long)slider.onValueChanged.GetHashCode(), m_host.Eval("ids.slider"));
        Assert.Null(m_host.Eval("ids.toggle"));
        Assert.Equal((long)dropdown.GetInstanceID(), m_host.Eval("ids.dropdown"));
        Assert.Equal((long)inputEventHash, m_host.Eval("ids.input"));
        Assert.Equal(
        [
            $"{slider.onValueChanged.GetHashCode()}|0.5",
            $"{toggle.GetInstanceID()}|true",
            $"{dropdown.GetInstanceID()}|2",
            $"{inputEventHash}|Mia",
        ], m_host.Received);
    }

    [Fact]
    public void A_hooked_change_without_a_dispatcher_is_dropped()
    {
        var slider = Control<Slider>("Slider");
        m_host.Lua.SetGlobal("slider", slider);
        // The hook is set before the dispatcher is cleared, so the listener is in place and the
        // change finds nobody to pass it to. It must neither throw nor reach Received.
        m_host.Run("H.SetSliderValueChangeHandler(slider) CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(nil)");
        slider.value = 1f;
        Assert.Empty(m_host.Received);
    }

    public static TheoryData<string, bool> Touches => new()
    {
        { "began over the button", true },
        { "moving over the button", true },
        { "still over the button", false },
        { "began over nothing", false },
        { "no touch", false },
        { "no event system", false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void IsPointOverUI_takes_only_a_first_touch_that_just_began_or_moves(string situation, bool expected)
    {
        // On a 400 by 400 screen the button, 100 wide and centred, covers 150 to 250 on both axes.
        // The point (200, 200) is its middle and (10, 10) lies well outside.
        Screen.SetSize(400, 400);
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = new GameObject("Button", typeof(RectTransform), typeof(Image));
        button.transform.SetParent(canvas.transform, false);
        ((RectTransform)button.transform).sizeDelta = new Vector2(100, 100);
        var over = new Vector2(200, 200);
        m_host.RunFrames(1);
        switch (situation)
        {
            case "began over the button":
                Input.feed.Touch(0, over);
                break;
            // The first frame consumes the touch as begun. The second position, 5 to the right at
            // (205, 200), turns it into a move that is still over the button.
            case "moving over the button":
                Input.feed.Touch(0, over);
                m_host.RunFrames(1);
                Input.feed.Touch(0, over + new Vector2(5, 0));
                break;
            // The second frame gets no new position, so the touch is neither beginning nor moving
            // and the answer is false even over the button.
            case "still over the button":
                Input.feed.Touch(0, over);
                m_host.RunFrames(1);
                break;
            case "began over nothing":
                Input.feed.Touch(0, new Vector2(10, 10));
                break;
            case "no event system":
                // Destroy is deferred, so the frame after the switch both removes the event system
                // and takes in the touch before the question is asked.
                EngineObject.Destroy(events.gameObject);
                Input.feed.Touch(0, over);
                break;
        }
        m_host.RunFrames(1);
        Assert.Equal(expected, m_host.Eval("H.IsPointOverUI()"));
    }

    private static T Control<T>(string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        return go.AddComponent<T>();
    }
}
