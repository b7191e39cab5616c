/*
 * Runs the Lua-facing tween helpers end to end: a test binds engine objects as Lua globals, calls
 * U.* from a script, lets frames pass and then compares the object's state with the events the
 * script host received. TweenScripts supplies the host, the objects and a clock of 0.1 s frames,
 * so the timings here are counts of such frames. Events arrive as strings built on instance ids,
 * which Id reproduces. The map camera tests add their own MapCamera and bind it as Cam.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Scene;

namespace Brimvale.Game.Tests.Animation;

public sealed class UnityObjectUtilsTests : IDisposable
{
    private readonly TweenScripts m_s = new();

    public void Dispose() => m_s.Dispose();

    /// <summary>
    /// Invariant formatting matches the id text in the events whatever the culture of the machine.
    /// </summary>
    private static string Id(EngineObject o) => o.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void DOEntityMove_moves_the_focus_to_z_0_and_reports_under_the_id_it_returned()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        m_s.Host.Lua.SetGlobal("Cam", rig.Manager);
        m_s.Seconds(0.1f);
        object? id = m_s.Host.Eval("U.DOEntityMove(Cam, V3(6, 4, 9), 0.5, 1)");
        Assert.Equal(rig.FocusEntity.GetInstanceID(), Convert.ToInt32(id, CultureInfo.InvariantCulture));
        // Three of the five frames that 0.5 s needs, so no end event may have arrived yet; the
        // next three carry the tween past its end.
        m_s.Seconds(0.3f);
        Assert.Empty(m_s.Received);
        m_s.Seconds(0.3f);
        Assert.Equal(new Vector3(6f, 4f, 0f), rig.Focus);
        Assert.Equal([Id(rig.FocusEntity)], m_s.Received);
        Assert.Equal(new Vector3(6f, 4f, -20f), rig.Camera.transform.position);
    }

    [Fact]
    public void DOEntityScale_hands_out_the_key_of_the_offset_at_the_call_and_reports_under_it()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        m_s.Host.Lua.SetGlobal("Cam", rig.Manager);
        m_s.Seconds(0.1f);
        // Lua returns two values, the tween and the key; the key is computed from the offset at
        // the moment of the call, so later movement does not change it.
        object?[] results = m_s.Host.Run("local t, key = U.DOEntityScale(Cam, V3(0, 0, 30), 0.4); return t, key");
        // The offset is (0, 0, 20): h(20f) = 0x41A00000, shifted right by 2.
        int expected = 0x41A00000 >> 2;
        Assert.Equal(expected, Convert.ToInt32(results[1], CultureInfo.InvariantCulture));
        m_s.Seconds(0.5f);
        Assert.Equal(30f, rig.Distance, 3);
        string key = expected.ToString(CultureInfo.InvariantCulture);
        // The zoom itself is reported under the camera's id on every changing frame, the end once under the key.
        Assert.Equal(1, m_s.Received.Count(e => e == key));
        // The end event under the key comes just before the last zoom report, so the key is second
        // to last.
        Assert.Equal([key, Id(rig.Manager) + "|30.0"], m_s.Received.TakeLast(2));
    }

    [Fact]
    public void DOEntityScale_beyond_the_limit_stops_at_the_limit()
    {
        var rig = new MapCamera(new Vector2(200f, 200f));
        m_s.Host.Lua.SetGlobal("Cam", rig.Manager);
        m_s.Seconds(0.1f);
        m_s.Run("U.DOEntityScale(Cam, V3(0, 0, 90), 0.2)");
        m_s.Seconds(0.3f);
        Assert.Equal(40f, rig.Distance, 4);
        Assert.Equal(40f, rig.Camera.orthographicSize, 4);
    }

    /// <summary>
    /// The expected key is x ^ (y &lt;&lt; 2) ^ (z &gt;&gt; 2) on the float bits as a signed int.
    /// Negative zero counts as 0 and NaN as 0x7F800000. The left shift drops high bits, so 2f in y
    /// (0x40000000) adds nothing; the right shift keeps the sign, so -1f in z gives 0xEFE00000. The
    /// last row is therefore 0x3F800000 ^ 0 ^ 0x10100000 = 0x2F900000.
    /// </summary>
    public static TheoryData<float, float, float, int> OffsetKeys => new()
    {
        { 0f, 0f, 0f, 0 },
        { -0f, -0f, -0f, 0 },
        { 1f, 0f, 0f, 0x3F800000 },
        { 0f, 1f, 0f, 0x3F800000 << 2 },
        { 0f, 0f, -1f, unchecked((int)0xBF800000) >> 2 },
        { float.NaN, 0f, 0f, 0x7F800000 },
        { 1f, 2f, 3f, 0x3F800000 ^ (0x40000000 << 2) ^ (0x40400000 >> 2) },
    };

    [Theory]
    [MemberData(nameof(OffsetKeys))]
    public void The_offset_key_mixes_the_three_bit_patterns(float x, float y, float z, int key) =>
        Assert.Equal(key, UnityObjectUtils.OffsetKey(new Vector3(x, y, z)));

    [Fact]
    public void DOUIScale_with_update_reports_every_frame_then_the_bare_id_once()
    {
        // The global Ui is the game object, so the rect component needs a global of its own.
        m_s.Host.Lua.SetGlobal("Rt", m_s.Ui);
        object? id = m_s.Host.Eval("U.DOUIScale(Rt, V3(2, 2, 1), 0.3, 1, true)");
        Assert.Equal(m_s.Ui.GetInstanceID(), Convert.ToInt32(id, CultureInfo.InvariantCulture));
        m_s.Seconds(0.5f);
        string updates = Id(m_s.Ui) + "_update";
        // Five frames ran and the whole list is compared, so an update after the end or a second
        // end event would fail here.
        Assert.Equal([updates, updates, updates, updates, Id(m_s.Ui)], m_s.Received);
        Assert.Equal(new Vector3(2, 2, 1), m_s.Ui.localScale);
    }

    [Fact]
    public void A_new_UI_tween_of_a_rect_kills_the_one_running_without_its_event()
    {
        m_s.Host.Lua.SetGlobal("Rt", m_s.Ui);
        m_s.Run("U.DOUIMove(Rt, V3(10, 0, 0), 1, 1)");
        m_s.Seconds(0.2f);
        m_s.Run("U.DOUILocalMove(Rt, V2(0, 7), 0.2, 1)");
        // The first tween, left alone, would have ended 1 s after its start, well inside this
        // wait. Both tweens report under the same rect id, so a single event shows that the first
        // one ended silently.
        m_s.Seconds(1.2f);
        Assert.Equal([Id(m_s.Ui)], m_s.Received);
        Assert.Equal(new Vector2(0f, 7f), m_s.Ui.anchoredPosition);
    }

    [Fact]
    public void DONumber_counts_the_label_in_whole_numbers_and_a_label_that_is_no_number_raises_to_the_script()
    {
        m_s.Label.text = "40";
        m_s.Host.Lua.SetGlobal("Txt", m_s.Label);
        m_s.Run("U.DONumber(Txt, 50, 0.4)");
        m_s.Seconds(0.1f);
        // After one of four frames the text is still between 40 and 49, and the pattern rules out
        // a fraction.
        Assert.Matches("^4[0-9]$", m_s.Label.text);
        m_s.Seconds(0.4f);
        Assert.Equal("50", m_s.Label.text);

        m_s.Label.text = "4.5";
        var error = Assert.Throws<Scripting.LuaException>(() => m_s.Run("U.DONumber(Txt, 50, 0.4)"));
        Assert.Contains("format", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void IsNull_is_true_for_nil_and_destroyed_objects()
    {
        m_s.Host.Lua.SetGlobal("Gone", m_s.Label.gameObject);
        // Destroyed at once, without a frame, while the Lua global Gone still refers to the
        // object.
        EngineObject.DestroyImmediate(m_s.Label.gameObject);
        Assert.Equal([true, true, false], m_s.Host.Run("return U.IsNull(nil), U.IsNull(Gone), U.IsNull(A)"));
    }

    [Fact]
    public void GetBindComp_gives_the_binders_view_and_nothing_for_an_object_without_one()
    {
        var binder = m_s.Ui.gameObject.AddComponent<Brimvale.Script.LuaBinder>();
        // The key becomes a field of the view that Lua indexes, and its Go leads back to the bound
        // object.
        binder.m_bindGameObjects.Add(new Brimvale.Script.LuaBinder.BindGameObject { m_key = "Title", m_go = m_s.Label.gameObject });
        Assert.Equal(["Label", true], m_s.Host.Run("return U.GetBindComp(Ui).Title.Go.name, U.GetBindComp(A) == nil"));
    }
}
