/*
 * Tests the tween helper that Lua scripts reach as Tw. A test runs a Lua snippet through
 * TweenScripts, lets a span of time pass, then compares the messages the script sent and the state
 * of the objects. The snippets share the globals A, Ui, Label, Group and Bar, and the functions
 * done, tick and send, whose calls land in Received. That list keeps growing during a test, so
 * later checks include earlier messages. Time advances in steps of 0.1 seconds, which is why a
 * tween of 0.2 seconds ticks twice.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.Animation;

public sealed class DoTweenUtilsTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, so tweens, objects and received messages start fresh; Dispose ends
    /// it.
    /// </summary>
    private readonly TweenScripts m_s = new();

    public void Dispose() => m_s.Dispose();

    /// <summary>
    /// Compares by distance, since interpolation and the conversion from rotation to Euler angles
    /// leave small float errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>A script call, the seconds to let pass, the events the script hears, and the end state.</summary>
    public static TheoryData<string, string, float, string[], Action<TweenScripts>> EndStates => new()
    {
        { "MoveXYZ", "Tw:MoveXYZ(A, V3(1, 2, 3), 1, 0.5, done, nil, false)", 0.6f, ["done|A"], s => Near(new(1, 2, 3), s.A.transform.position) },
        { "MoveXYZ from", "A.transform.position = V3(5, 0, 0); Tw:MoveXYZ(A, V3(1, 2, 3), 1, 0.5, nil, nil, true)", 0.6f, [], s => Near(new(5, 0, 0), s.A.transform.position) },
        { "DelayMoveXYZ", "Tw:DelayMoveXYZ(A, V3(4, 0, 0), 1, 0.5, 1, done, false)", 1.6f, ["done|A"], s => Near(new(4, 0, 0), s.A.transform.position) },
        { "LocalMove", "Tw:LocalMove(A, V3(0, 3, 0), 0, 0.3, done, false)", 0.4f, ["done|A"], s => Near(new(0, 3, 0), s.A.transform.localPosition) },
        { "DelayLocalMove", "Tw:DelayLocalMove(A, V3(0, 3, 0), 6, 0.3, 0.2, done, false)", 0.6f, ["done|A"], s => Near(new(0, 3, 0), s.A.transform.localPosition) },
        { "LocalMoveLoop yoyo", "Tw:LocalMoveLoop(A, V3(2, 0, 0), 1, 0.3, done, 2, false, 1)", 0.7f, ["done|A"], s => Near(Vector3.Zero, s.A.transform.localPosition) },
        { "LocalMoveLoop incremental", "Tw:LocalMoveLoop(A, V3(2, 0, 0), 1, 0.3, done, 3, false, 2)", 1f, ["done|A"], s => Near(new(6, 0, 0), s.A.transform.localPosition) },
        { "Move", "Tw:Move(Ui, V2(10, 20), 1, 0.3, done, false)", 0.4f, ["done|Ui"], s => Assert.Equal(new Vector2(10, 20), s.Ui.anchoredPosition) },
        { "Size", "Tw:Size(Ui, V2(50, 60), 1, 0.2, done, tick, false)", 0.3f, ["tick|Ui", "tick|Ui", "done|Ui"], s => Assert.Equal(new Vector2(50, 60), s.Ui.sizeDelta) },
        { "DOSizeDelta", "Tw:DOSizeDelta(Ui, V2(7, 8), 1, 0.2, done)", 0.3f, ["done|Ui"], s => Assert.Equal(new Vector2(7, 8), s.Ui.sizeDelta) },
        { "DOPath", "Tw:DOPath(A, { V3(2, 0, 0), V3(2, 2, 0), V3(4, 2, 0) }, 0.5, 1, done)", 0.6f, ["done|A"], s => Near(new(4, 2, 0), s.A.transform.position) },
        { "Rotate", "Tw:Rotate(A, V3(0, 0, 90), 1, 0.2, done)", 0.3f, ["done|A"], s => Near(new(0, 0, 90), s.A.transform.eulerAngles) },
        { "LocalRotate", "Tw:LocalRotate(A, V3(0, 0, 45), 1, 0.2, done)", 0.3f, ["done|A"], s => Near(new(0, 0, 45), s.A.transform.localEulerAngles) },
        { "RotateLoop", "Tw:RotateLoop(A, V3(0, 0, 60), 1, 0.2, 2, done, 1)", 0.5f, ["done|A"], s => Near(Vector3.Zero, s.A.transform.eulerAngles) },
        { "RotateLoopDelay", "Tw:RotateLoopDelay(A, V3(0, 0, 60), 1, 0.2, 2, done, 0.3)", 0.8f, ["done|A"], s => Near(Vector3.Zero, s.A.transform.eulerAngles) },
        { "LocalRotateLoop", "Tw:LocalRotateLoop(A, V3(0, 0, 30), 1, 0.2, 1, done, 0)", 0.3f, ["done|A"], s => Near(new(0, 0, 30), s.A.transform.localEulerAngles) },
        { "RotateQuaternion", "Tw:RotateQuaternion(A, CS.System.Numerics.Quaternion.CreateFromYawPitchRoll(0, 0, math.pi / 2), 1, 0.2, done)", 0.3f, ["done|A"], s => Near(new(0, 0, 90), s.A.transform.eulerAngles) },
        { "ScaleXYZ", "Tw:ScaleXYZ(A, V3(2, 2, 2), 1, 0.2, 0.1, done)", 0.4f, ["done|A"], s => Near(new(2, 2, 2), s.A.transform.localScale) },
        { "ScaleXYZLoop", "Tw:ScaleXYZLoop(A, V3(2, 2, 2), 1, 0.2, 0, 2, done, 1)", 0.5f, ["done|A"], s => Near(Vector3.One, s.A.transform.localScale) },
        { "Scale sets z to 0", "Tw:Scale(Ui, V3(2, 3, 9), 1, 0.2, done)", 0.3f, ["done|Ui"], s => Near(new(2, 3, 0), s.Ui.localScale) },
        { "Fade an image", "Tw:Fade(Ui, 0.25, 0.2, done, 0)", 0.3f, ["done|Ui"], s => Assert.Equal(0.25f, s.UiImage.color.a, 4) },
        { "Fade a label", "Tw:Fade(Label, 0.5, 0.2, done, 0.1)", 0.4f, ["done|Label"], s => Assert.Equal(0.5f, s.Label.color.a, 4) },
        { "FadeLoop", "Tw:FadeLoop(Ui, 0, 0.2, 2, 0, done)", 0.5f, ["done|Ui"], s => Assert.Equal(1f, s.UiImage.color.a, 4) },
        { "FadeGroup", "Tw:FadeGroup(Group, 0.3, 0.2, 1, 0, done)", 0.3f, ["done|Group"], s => Assert.Equal(0.3f, s.Group.alpha, 4) },
        { "TweenColor", "Tw:TweenColor(Ui, CS.Brimvale.Engine.Color(1, 0, 0, 1), 0.2, done, 0)", 0.3f, ["done|Ui"], s => Assert.Equal(new Color(1, 0, 0, 1), s.UiImage.color) },
        { "TweenColorLoop", "Tw:TweenColorLoop(Label, CS.Brimvale.Engine.Color(0, 0, 1, 1), 0.2, 2, done, 0, 1)", 0.5f, ["done|Label"], s => Assert.Equal(Color.white, s.Label.color) },
        { "Text", "Tw:Text(Label, 'hello', 0.3, done, false)", 0.4f, ["done|Label"], s => Assert.Equal("hello", s.Label.text) },
        { "ChineseText", "Tw:ChineseText(Label, '你好世界', 0.3, done, false, 1)", 0.4f, ["done|Label"], s => Assert.Equal("你好世界", s.Label.text) },
        { "DoValue", "Tw:DoValue(Bar, 0.75, 0.2, done)", 0.3f, ["done|Bar"], s => Assert.Equal(0.75f, s.Bar.value, 4) },
        { "Number", "Tw:Number(0, 10, 0.2, function(v) send('n', v) end, function(v) send('end', v) end, 1)", 0.3f, ["n|5.0", "n|10.0", "end|10.0"], _ => { } },
        { "Empty", "Tw:Empty(3, 0.3, done)", 0.4f, ["done|none"], _ => { } },
        { "ScrollRectSlideTo x", "Tw:ScrollRectSlideTo(Ui.transform, 1, 40, 0.2, done)", 0.3f, ["done|none"], s => Assert.Equal(40f, s.Ui.anchoredPosition.X) },
        { "ScrollRectSlideTo y", "Tw:ScrollRectSlideTo(Ui.transform, 0, -40, 0.2, nil)", 0.3f, [], s => Assert.Equal(-40f, s.Ui.anchoredPosition.Y) },
        { "unknown ease code", "Tw:MoveXYZ(A, V3(1, 0, 0), 99, 0.2, done, nil, false)", 0.3f, ["done|A"], s => Near(new(1, 0, 0), s.A.transform.position) },
        { "zero duration", "Tw:ScaleXYZ(A, V3(3, 3, 3), 1, 0, 0, done)", 0.1f, ["done|A"], s => Near(new(3, 3, 3), s.A.transform.localScale) },
    };

    /// <summary>
    /// Each row waits 0.1 seconds longer than its delays and loops add up to. Two yoyo loops (code
    /// 1) end where they began, while three incremental loops (code 2) of 2 units end at 6. In
    /// "MoveXYZ from" the final true makes the given point the start, so the object ends at its own
    /// position of 5. In ScrollRectSlideTo 1 selects x and 0 selects y. The number row hears 5 and
    /// 10 because its 0.2 seconds take two steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndStates))]
    public void A_tween_method_reaches_its_end_state_and_calls_back(string method, string lua, float seconds, string[] events, Action<TweenScripts> check)
    {
        // The method name serves to label the row in the test results; the check itself does not
        // depend on it.
        Assert.NotNull(method);
        m_s.Run(lua);
        m_s.Seconds(seconds);
        // Compares order and count too, so a callback that came twice, or before the last tick,
        // would fail.
        Assert.Equal(events, m_s.Received);
        check(m_s);
    }

    [Fact]
    public void The_same_function_for_two_calls_is_called_with_each_calls_own_object()
    {
        // Both calls pass the same Lua function but end at different times, 0.1 and 0.2 seconds,
        // so a mix-up of their targets would show in the list.
        m_s.Run("Tw:ScaleXYZ(A, V3(2, 2, 2), 1, 0.1, 0, done); Tw:Fade(Ui, 0, 0.2, done, 0)");
        m_s.Seconds(0.3f);
        Assert.Equal(["done|A", "done|Ui"], m_s.Received);
    }

    [Fact]
    public void MoveXYZ_calls_its_update_function_on_every_frame_of_the_tween()
    {
        m_s.Run("Tw:MoveXYZ(A, V3(1, 0, 0), 1, 0.2, done, tick, false)");
        m_s.Seconds(0.5f);
        // Two steps of 0.1 seconds fill the tween. The remaining 0.3 seconds add neither ticks nor
        // a second end call.
        Assert.Equal(["tick|A", "tick|A", "done|A"], m_s.Received);
    }

    [Fact]
    public void Fast_rotation_turns_the_short_way_and_beyond_360_travels_the_whole_angle()
    {
        var b = new GameObject("B");
        m_s.Host.Lua.SetGlobal("B", b);
        m_s.Run("Tw:Rotate(A, V3(0, 0, 270), 1, 1, nil); Tw:RotateFastBeyond360(B, V3(0, 0, 720), 1, 1, nil, false)");
        m_s.Seconds(0.5f);
        // Halfway: the short way to 270 is -90, so -45; the long way is 360 of 720.
        Near(new(0, 0, 315), m_s.A.transform.eulerAngles);
        // After a full turn of 360 degrees the quaternion may come out as identity or its
        // negative, which are the same rotation, so a dot product near 1 or -1 is accepted.
        Assert.True(Quaternion.Dot(Quaternion.Identity, b.transform.rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void RotateFastBeyond360_that_loops_never_calls_back()
    {
        m_s.Run("Tw:RotateFastBeyond360(A, V3(0, 0, 360), 1, 0.2, done, true)");
        // Long enough for ten turns of 0.2 seconds, so an end callback on any of them would have
        // been heard.
        m_s.Seconds(2f);
        Assert.Empty(m_s.Received);
    }

    [Fact]
    public void LoopTween_forever_calls_every_duration_after_the_delay_until_killed()
    {
        // The delay is 0.3 seconds and the interval 0.2, so calls fall at 0.5, 0.7 and 0.9
        // seconds. The checks below stand at 0.4, 0.5 and 0.9.
        m_s.Run("loop = Tw:LoopTween(A, 0, 1, 0.2, 0.3, -1, false, function() send('loop') end)");
        m_s.Seconds(0.4f);
        Assert.Empty(m_s.Received);
        m_s.Seconds(0.1f);
        Assert.Equal(["loop"], m_s.Received);
        m_s.Seconds(0.4f);
        Assert.Equal(["loop", "loop", "loop"], m_s.Received);
        m_s.Run("Tw:Kill(loop)");
        // Another second would have brought five more calls had the loop still been alive.
        m_s.Seconds(1f);
        Assert.Equal(3, m_s.Received.Count);
    }

    [Fact]
    public void Text_shows_random_digits_and_ChineseText_spaces_where_the_text_is_not_yet_shown()
    {
        var chinese = new GameObject("Chinese").AddComponent<Text>();
        m_s.Host.Lua.SetGlobal("Chinese", chinese.gameObject);
        m_s.Run("Tw:Text(Label, 'abcdefghij', 1, nil, false); Tw:ChineseText(Chinese, '一二三四五六七八九十', 1, nil, false, 1)");
        m_s.Seconds(0.3f);
        // Out-quad by default: 0.51 of the ten letters; the linear one has three.
        Assert.Equal("abcde", m_s.Label.text[..5]);
        // The label has its full length from early on: five letters shown and five digits holding
        // the places of the rest.
        Assert.Equal(10, m_s.Label.text.Length);
        Assert.All(m_s.Label.text[5..], c => Assert.InRange(c, '0', '9'));
        // Ease code 1 is linear, so 0.3 of ten characters are shown and seven spaces fill up the
        // rest.
        Assert.Equal("一二三       ", chinese.text);
    }

    [Fact]
    public void Rich_text_reveals_keep_their_tags_whole()
    {
        m_s.Run("Tw:Text(Label, '<b>ab</b>cd', 1, nil, true)");
        // Halfway through, the out-quad curve stands at 0.75, which is three of the four visible
        // letters. Tags do not count towards the reveal, so both are complete by now.
        m_s.Seconds(0.5f);
        Assert.StartsWith("<b>ab</b>", m_s.Label.text);
        // Seven tag characters plus four places for letters, the last of them still a digit.
        Assert.Equal(11, m_s.Label.text.Length);
    }

    [Fact]
    public void ChineseText_without_a_label_makes_no_tween()
    {
        // A carries no text component, so the script gets nil back and the callback is dropped
        // along with the tween.
        Assert.Null(m_s.Host.Eval("Tw:ChineseText(A, 'x', 0.1, done, false, 1)"));
        m_s.Seconds(0.3f);
        Assert.Empty(m_s.Received);
    }

    [Fact]
    public void FadeOutDelay_calls_back_once_for_every_node_that_faded()
    {
        var panel = new GameObject("Panel").AddComponent<Image>();
        foreach (string name in new[] { "One", "Two" })
        {
            // The order matters: "Two" must be the second child, because the caption is attached
            // to GetChild(1) below.
            new GameObject(name).AddComponent<Image>().transform.SetParent(panel.transform);
        }
        var caption = new GameObject("Caption").AddComponent<Text>();
        caption.transform.SetParent(panel.transform.GetChild(1));
        // An inactive node still takes part in the fade; the caption appears in the expected
        // messages and ends at alpha 0.
        caption.gameObject.SetActive(false);
        // Has no image or text to fade, so it must not add a message.
        new GameObject("Empty").transform.SetParent(panel.transform);
        m_s.Host.Lua.SetGlobal("Panel", panel.gameObject);

        m_s.Run("Tw:FadeOutDelay(Panel, 0.2, 0.1, done)");
        m_s.Seconds(0.4f);

        // Parents come before their children, and the caption, nested under "Two", comes last.
        Assert.Equal(["done|Panel", "done|One", "done|Two", "done|Caption"], m_s.Received);
        Assert.Equal(0f, caption.color.a);
    }

    [Fact]
    public void FadeIn_starts_every_node_at_0_and_FadeOut_at_1()
    {
        var child = new GameObject("Child").AddComponent<Text>();
        child.transform.SetParent(m_s.Ui);
        m_s.Run("Tw:FadeIn(Ui, 1)");
        // Checked before any time passes: FadeIn sets the starting alpha at once, on the node and
        // on its child.
        Assert.Equal(0f, m_s.UiImage.color.a);
        Assert.Equal(0f, child.color.a);
        m_s.Seconds(1.1f);
        Assert.Equal(1f, child.color.a);
        m_s.Run("Tw:FadeOut(Ui, 1)");
        m_s.Seconds(0.5f);
        // The wide range holds for different ease curves. It shows that the image is partly faded
        // after half a second, not jumped to either end.
        Assert.InRange(m_s.UiImage.color.a, 0.1f, 0.9f);
    }

    [Fact]
    public void FlyXYZ_pops_in_after_the_first_timer_and_a_quarter_second_and_calls_back_after_the_second()
    {
        m_s.Run("fly = Tw:FlyXYZ(A, V3(0, 0, 0), V3(1, 2, 0), V3(2, 0, 0), 0.5, 0.3, 1, done)");
        // The object is hidden and shrunk to nothing within the call itself, before a frame has
        // run.
        Assert.False(m_s.A.activeSelf);
        Assert.Equal(Vector3.Zero, m_s.A.transform.localScale);
        // It appears at 0.5 + 0.25 = 0.75 seconds, so it is still hidden at 0.7 and visible at
        // 0.8.
        m_s.Seconds(0.7f);
        Assert.False(m_s.A.activeSelf);
        m_s.Seconds(0.1f);
        Assert.True(m_s.A.activeSelf);
        Assert.Empty(m_s.Received);
        // The second timer adds 0.3 seconds, so the callback is due around 1.05 and has come by
        // 1.1.
        m_s.Seconds(0.3f);
        Assert.Equal(["done|A"], m_s.Received);
        Near(Vector3.One, m_s.A.transform.localScale);
        // The returned handle has finished by the time of the callback. The final position is
        // checked a second later, to leave time for the flight.
        Assert.False((bool)m_s.Host.Eval("fly.IsActive")!);
        m_s.Seconds(1f);
        Near(new(2, 0, 0), m_s.A.transform.position);
    }

    [Fact]
    public void Shakes_move_around_and_come_back_to_where_they_started()
    {
        m_s.A.transform.position = new Vector3(1, 1, 0);
        m_s.Run("Tw:ShakePos(A, 1, 0.5); Tw:ShakeRotate(Ui, 1, 30)");
        m_s.Seconds(0.3f);
        Assert.NotEqual(new Vector3(1, 1, 0), m_s.A.transform.position);
        // The strength of 0.5 applies to each axis, so the farthest corner lies 0.5 times the
        // square root of 3, about 0.87, away. The small addend allows for rounding.
        Assert.InRange(Vector3.Distance(new Vector3(1, 1, 0), m_s.A.transform.position), 0f, 0.5f * MathF.Sqrt(3f) + 1e-4f);
        m_s.Seconds(0.8f);
        // The shakes last one second and 1.1 have passed, so both objects must be back at their
        // starting pose.
        Near(new(1, 1, 0), m_s.A.transform.position);
        Near(Vector3.Zero, m_s.Ui.eulerAngles);
    }

    [Theory]
    [InlineData("Tw:Kill(t)")]
    [InlineData("Tw:KillAllTransTween(A)")]
    [InlineData("Tw:KillAll()")]
    public void Killed_tweens_stop_where_they_are_without_calling_back(string kill)
    {
        m_s.Run("t = Tw:MoveXYZ(A, V3(10, 0, 0), 1, 1, done, nil, false)");
        m_s.Seconds(0.5f);
        m_s.Run(kill);
        m_s.Seconds(1f);
        // Ease code 1 is linear, so half of the one-second move to 10 is 5. Staying there for
        // another second shows that the kill neither finished nor rewound the tween.
        Assert.Equal(5f, m_s.A.transform.position.X, 3);
        Assert.Empty(m_s.Received);
    }

    [Fact]
    public void AddOnUpdate_replaces_the_update_function()
    {
        // MoveXYZ is given done in the place of its update function. AddOnUpdate then puts tick
        // there with Ui as its argument, so no message from done may appear.
        m_s.Run("local t = Tw:MoveXYZ(A, V3(1, 0, 0), 1, 0.2, nil, done, false); Tw:AddOnUpdate(t, tick, Ui)");
        m_s.Seconds(0.3f);
        Assert.Equal(["tick|Ui", "tick|Ui"], m_s.Received);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_dies_without_touching_it_or_calling_back()
    {
        m_s.Run("Tw:MoveXYZ(A, V3(10, 0, 0), 1, 1, done, tick, false)");
        m_s.Seconds(0.2f);
        // Two steps of 0.1 seconds have ticked twice while the object was alive. The same two
        // messages must remain the whole list after it is destroyed.
        Assert.Equal(2, m_s.Received.Count);
        EngineObject.DestroyImmediate(m_s.A);
        m_s.Seconds(1f);
        Assert.Equal(["tick|A", "tick|A"], m_s.Received);
        // The tween is gone from the manager as well, not merely silent.
        Assert.Equal(0, Tweening.TweenManager.Instance.ActiveCount);
    }

    [Fact]
    public void A_tween_of_a_component_the_object_lacks_is_killed_with_a_log_line()
    {
        m_s.Run("Tw:FadeGroup(A, 0, 0.2, 1, 0, done)");
        m_s.Seconds(0.3f);
        Assert.Empty(m_s.Received);
        // The failure reaches the log as an exception entry that names the object and the
        // component it lacks; the script call itself still returns.
        Assert.Contains(m_s.Host.Log, l => l.Type == LogType.Exception && l.Message.Contains("'A' has no CanvasGroup"));
    }

    [Fact]
    public void A_path_with_no_points_logs_and_makes_no_tween()
    {
        // An empty Lua table is a path without points. The script gets nil, and the log names the
        // object concerned.
        Assert.Null(m_s.Host.Eval("Tw:DOPath(A, {}, 1, 1, done)"));
        Assert.Contains(m_s.Host.Log, l => l.Type == LogType.Error && l.Message.Contains("DOPath: the path of 'A' has no points"));
    }

    [Theory]
    [InlineData("Tw:MoveXYZ(A, V3(1, 0, 0), 1, 0.2, done, nil, false)", false)]
    [InlineData("Tw:DelayMoveXYZ(A, V3(1, 0, 0), 1, 0.2, 0, done, false)", true)]
    [InlineData("Tw:Size(Ui, V2(5, 5), 1, 0.2, done, nil, false)", true)]
    [InlineData("Tw:Fade(Ui, 0, 0.2, done, 0)", false)]
    [InlineData("Tw:Empty(1, 0.2, done)", false)]
    public void Without_auto_kill_the_methods_marked_to_kill_after_their_callback_do_and_the_others_stay(string lua, bool staysActive)
    {
        var tweens = Tweening.TweenManager.Instance;
        // Must be set before the snippet runs, since that is where the tween is made. With it off,
        // a finished tween stays active unless its method kills it.
        tweens.DefaultAutoKill = false;
        try
        {
            m_s.Run("t = " + lua);
            m_s.Seconds(0.3f);
            Assert.Single(m_s.Received);
            // Size and DelayMoveXYZ leave their finished tween active, while MoveXYZ, Fade and
            // Empty kill theirs after the callback.
            Assert.Equal(staysActive, (bool)m_s.Host.Eval("t.IsActive")!);
        }
        finally
        {
            // The manager is a shared instance, so the setting would carry over into later tests
            // if a failed assert skipped this.
            tweens.DefaultAutoKill = true;
        }
    }
}
