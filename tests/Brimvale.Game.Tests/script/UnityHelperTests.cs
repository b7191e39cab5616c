/*
 * Checks UnityHelper's operations on hierarchies, transforms, screen points and matrices, along
 * with a few small helpers, by calling them from Lua. A test puts its objects into Lua globals,
 * runs a one-line script through m_host, and compares the returned value or the changed object
 * with numbers worked out by hand. The host is started per test case and disposed after it. Tree,
 * Child and PathOf support the search tests: the first two build a hierarchy with a repeated name,
 * and PathOf tells which of the namesakes was found.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>Hierarchy, transform, point and matrix operations, called from Lua.</summary>
public sealed class UnityHelperTests : IDisposable
{
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already started when the
    /// constructor registers the game's assembly. The registration only has to come before a script
    /// looks up a component such as UIFPS by name.
    /// </summary>
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);

    // As the app does at start-up, so that the game's own components are found by name.
    public UnityHelperTests() => ComponentRegistry.AddAssembly(typeof(UnityHelper).Assembly);

    public void Dispose() => m_host.Dispose();

    // Root
    //   A
    //     Deep (Text)
    //   B
    //     Deep (Image)   <- found second in depth-first order
    //     C
    private static GameObject Tree()
    {
        var root = new GameObject("Root");
        GameObject a = Child(root, "A"), b = Child(root, "B");
        Child(a, "Deep").AddComponent<Text>();
        Child(b, "Deep").AddComponent<Image>();
        Child(b, "C");
        return root;
    }

    /// <summary>
    /// Passes false for the world-position argument, so the child keeps its local values under the
    /// new parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// Walks from the transform up to the root and puts each name in front of the earlier ones: C
    /// gives "C", then "B/C", then "Root/B/C". Names alone could not tell the two Deep objects
    /// apart.
    /// </summary>
    private static string PathOf(Transform? t)
    {
        var names = new List<string>();
        for (; t is not null; t = t.parent)
        {
            names.Insert(0, t.name);
        }
        return string.Join("/", names);
    }

    /// <summary>
    /// Without recursion a name matches only a direct child, so "C" is not found, but the path
    /// "B/C" is. With recursion "Deep" gives the one under A, because A's branch is searched before
    /// B's.
    /// </summary>
    [Theory]
    [InlineData("A", false, "Root/A")]
    [InlineData("B/C", false, "Root/B/C")]
    [InlineData("C", false, null)]
    [InlineData("C", true, "Root/B/C")]
    [InlineData("Deep", true, "Root/A/Deep")]
    [InlineData("Missing", true, null)]
    public void FindTheChild_looks_directly_under_the_parent_then_depth_first(string name, bool recursively, string? expected)
    {
        GameObject root = Tree();
        m_host.Lua.SetGlobal("root", root);
        // C# writes a bool as "True", which Lua would read as an undefined global and so as nil;
        // lower case makes it the Lua literal.
        var found = (Transform?)m_host.Eval($"H.FindTheChild(root, '{name}', {recursively.ToString().ToLowerInvariant()})");
        Assert.Equal(expected, found is null ? null : PathOf(found));
        var go = (GameObject?)m_host.Eval($"H.FindTheChildGo(root, '{name}', {recursively.ToString().ToLowerInvariant()})");
        // Both forms of the search must agree: the same object when there is a match, and null in
        // both when there is none.
        Assert.Same(found?.gameObject, go);
    }

    [Fact]
    public void Searches_from_none_give_none()
    {
        Assert.Null(m_host.Eval("H.FindTheChild(nil, 'A', true)"));
        Assert.Null(m_host.Eval("H.FindTheChildGo(nil, 'A', true)"));
        Assert.Null(m_host.Eval("H.GetTheChildComponent(nil, 'A', 'Text')"));
    }

    [Fact]
    public void GetTheChildComponent_searches_recursively_by_type_name()
    {
        m_host.Lua.SetGlobal("root", Tree());
        Assert.IsType<Text>(m_host.Eval("H.GetTheChildComponent(root, 'Deep', 'Text')"));
        // The search settles on the first Deep, which has only a Text. It does not go on to the
        // second Deep, which does have an Image, so the result is none.
        Assert.Null(m_host.Eval("H.GetTheChildComponent(root, 'Deep', 'Image')"));
        Assert.Null(m_host.Eval("H.GetTheChildComponent(root, 'Missing', 'Text')"));
    }

    /// <summary>
    /// When the world position stays, the child at world x 0 under a parent at 10 with scale 2 gets
    /// local x (0 - 10) / 2 = -5 and local scale 1 / 2 = 0.5. Otherwise its local position, scale
    /// and rotation go back to 0, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, -5f, 0.5f)]
    public void AddChildToParent_resets_the_child_unless_the_world_position_stays(bool stays, float expectedLocalX, float expectedLocalScale)
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child");
        child.transform.position = new Vector3(0, 0, 0);
        child.transform.localEulerAngles = new Vector3(0, 0, 45);
        m_host.Lua.SetGlobal("parent", parent.transform);
        m_host.Lua.SetGlobal("child", child.transform);

        m_host.Run($"H.AddChildToParent(parent, child, {stays.ToString().ToLowerInvariant()})");

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(expectedLocalX, child.transform.localPosition.X, 3);
        Assert.Equal(expectedLocalScale, child.transform.localScale.X, 3);
        // The parent is not rotated, so a kept world rotation is also the local one, and the 45
        // degrees remain.
        Assert.Equal(stays ? 45f : 0f, child.transform.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// Root has the children A, B and Last, so the valid indexes are 0 to 2. Asking for 99 puts the
    /// child last, and the call returns the 2 it ended up with, not the 99 asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 2)]
    public void SetSiblingIndex_gives_the_index_the_transform_then_has(int asked, int expected)
    {
        GameObject root = Tree();
        GameObject c = Child(root, "Last");
        m_host.Lua.SetGlobal("t", c.transform);
        // Lua integers arrive in C# as long; an int on the expected side would be boxed as another
        // type and compare unequal as an object.
        Assert.Equal((long)expected, m_host.Eval($"H.SetSiblingIndex(t, {asked})"));
    }

    [Fact]
    public void AddComponent_gives_the_existing_component_or_adds_one_and_RemoveComponent_destroys_it()
    {
        var go = new GameObject("Host");
        var existing = go.AddComponent<CanvasGroup>();
        m_host.Lua.SetGlobal("go", go);

        Assert.Same(existing, m_host.Eval("H.AddComponent('CanvasGroup', go)"));
        var added = m_host.Eval("H.AddComponent('UIFPS', go)");
        Assert.Same(go.GetComponent<UIFPS>(), added);
        // The object has no Toggle, so the second call shows that removing an absent component is
        // accepted quietly.
        m_host.Run("H.RemoveComponent('UIFPS', go) H.RemoveComponent('Toggle', go)");
        // Runs a frame before looking, so a removal that takes effect only at the end of the frame
        // is complete.
        m_host.RunFrames(1);
        Assert.Null(go.GetComponent<UIFPS>());
        Assert.Same(existing, go.GetComponent<CanvasGroup>());
        // An unknown type name must raise an error that carries the name, so that a misspelling in
        // a script can be traced.
        var error = Assert.ThrowsAny<Exception>(() => m_host.Run("H.AddComponent('NoSuchThing', go)"));
        Assert.Contains("NoSuchThing", error.Message);
    }

    [Theory]
    [InlineData("SetTransPosition", "position")]
    [InlineData("SetTransLocalPosition", "localPosition")]
    [InlineData("SetTransRotation", "eulerAngles")]
    [InlineData("SetTransLocalRotation", "localEulerAngles")]
    [InlineData("SetTransScale", "localScale")]
    [InlineData("SetGameObjectPosition", "position")]
    [InlineData("SetGameObjectLocalPosition", "localPosition")]
    [InlineData("SetGameObjectRotation", "eulerAngles")]
    [InlineData("SetGameObjectLocalRotation", "localEulerAngles")]
    [InlineData("SetGameObjectScale", "localScale")]
    public void Transform_setters_take_three_numbers_and_keep_them_in_v3(string operation, string property)
    {
        var parent = new GameObject("Parent");
        // The parent's offset separates world from local position: a world x of 10 is a local x of
        // -90 here, so a setter that wrote the wrong one would fail.
        parent.transform.position = new Vector3(100, 0, 0);
        var go = new GameObject("Moved");
        go.transform.SetParent(parent.transform, false);
        // The two families of setters differ in their target: one takes the GameObject, the other
        // its Transform.
        m_host.Lua.SetGlobal("target", operation.StartsWith("SetGameObject") ? go : go.transform);

        m_host.Run($"H.{operation}(target, 10, 20, 30)");

        Vector3 value = property switch
        {
            "position" => go.transform.position,
            "localPosition" => go.transform.localPosition,
            "eulerAngles" => go.transform.eulerAngles,
            "localEulerAngles" => go.transform.localEulerAngles,
            _ => go.transform.localScale,
        };
        Assert.Equal(10f, value.X, 3);
        Assert.Equal(20f, value.Y, 3);
        Assert.Equal(30f, value.Z, 3);
        // v3 is a static field shared by the setters, and it holds the numbers of the latest call.
        Assert.Equal(new Vector3(10, 20, 30), UnityHelper.v3);
    }

    [Fact]
    public void SetTransAnchoredPosition_sets_x_and_y_and_ignores_z()
    {
        var go = new GameObject("Panel", typeof(RectTransform));
        m_host.Lua.SetGlobal("t", go.transform);
        m_host.Run("H.SetTransAnchoredPosition(t, 10, 20, 30)");
        Assert.Equal(new Vector2(10, 20), ((RectTransform)go.transform).anchoredPosition);
        // The third argument of 30 must not reach the transform, so the depth is still 0.
        Assert.Equal(0f, go.transform.localPosition.Z);
    }

    [Fact]
    public void Setters_on_none_raise_a_script_error_naming_the_missing_object()
    {
        var error = Assert.ThrowsAny<Exception>(() => m_host.Run("H.SetTransPosition(nil, 1, 2, 3)"));
        Assert.Contains("none", error.Message);
    }

    [Fact]
    public void Points_convert_between_a_world_camera_the_screen_and_a_camera_canvas()
    {
        Screen.SetSize(720, 1280);
        var world = new GameObject("World").AddComponent<Camera>();
        world.orthographic = true;
        // An orthographic size is half the view's height. The view is thus 20 high and 20 * 720 /
        // 1280 = 11.25 wide, which makes 64 pixels to a unit.
        world.orthographicSize = 10f;
        world.transform.position = new Vector3(0, 0, -10);
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.orthographic = true;
        // The view is 1280 units high on a screen of 1280 pixels, so one unit is one pixel for
        // this camera.
        ui.orthographicSize = 640f;
        // Standing 1000 units to the side keeps the two cameras' results far apart, so using the
        // wrong one shows at once.
        ui.transform.position = new Vector3(1000, 0, -10);
        var panel = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)panel.transform;
        rt.position = new Vector3(1000, 0, 0);
        rt.sizeDelta = new Vector2(200, 200);
        m_host.Lua.SetGlobal("world", world);
        m_host.Lua.SetGlobal("ui", ui);
        m_host.Lua.SetGlobal("rt", rt);
        m_host.Run("V2 = CS.System.Numerics.Vector2 V3 = CS.System.Numerics.Vector3");

        // World x 5 of a view 11.25 wide is screen x 680, which the UI camera shows at 1000 + 320.
        var placed = (Vector3)m_host.Eval("H.WorldPointToUIPoint(V3(5, 0, 0), world, ui, rt)")!;
        Assert.Equal(1320f, placed.X, 2);
        Assert.Equal(0f, placed.Y, 2);
        // Goes the other way: x 1320 is 320 right of the UI camera, and 320 + 360, half the screen
        // width, is 680. World y 0 is mid-height, 640.
        var screen = (Vector2)m_host.Eval("H.UIPointToScreenPoint(V3(1320, 0, 0), ui)")!;
        Assert.Equal(680f, screen.X, 2);
        Assert.Equal(640f, screen.Y, 2);
        var back = (Vector3)m_host.Eval("H.ScreenPointToUIPoint(rt, V2(680, 640), ui)")!;
        Assert.Equal(1320f, back.X, 2);
        // The panel's centre is at screen (360, 640), so the point (370, 650) is (10, 10) in its
        // local space.
        var local = (Vector2)m_host.Eval("H.ScreenPointToLocalPointInRectangle(ui, rt, V2(370, 650))")!;
        Assert.Equal(10f, local.X, 2);
        Assert.Equal(10f, local.Y, 2);
        Assert.Equal(true, m_host.Eval("H.IsScreenInRect(rt, V2(370, 650), ui)"));
        // The panel reaches 100 pixels to either side of x 360, and 540 is 180 away.
        Assert.Equal(false, m_host.Eval("H.IsScreenInRect(rt, V2(540, 640), ui)"));
    }

    [Fact]
    public void Matrices_map_points_as_translation_rotation_and_scale()
    {
        m_host.Run("V3 = CS.System.Numerics.Vector3 Q = CS.System.Numerics.Quaternion");
        m_host.Run("rot = Q.CreateFromAxisAngle(V3.UnitZ, math.pi / 2)");
        var trs = (Matrix4x4)m_host.Eval("H.Matrix4x4TRS(V3(10, 0, 0), rot, V3(2, 2, 2))")!;
        // The scale acts first, then the rotation, then the translation: (1, 0, 0) becomes (2, 0,
        // 0), the quarter turn about z makes it (0, 2, 0), and the offset gives (10, 2, 0).
        // Another order would give other numbers.
        Vector3 p = Vector3.Transform(new Vector3(1, 0, 0), trs);
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        var rotate = (Matrix4x4)m_host.Eval("H.Matrix4x4Rotate(rot)")!;
        Assert.Equal(1f, Vector3.Transform(new Vector3(1, 0, 0), rotate).Y, 4);
        var offset = (Matrix4x4)m_host.Eval("H.Matrix4x4Offset(1, 2, 3)")!;
        // The origin is moved by exactly the offset, so the comparison needs no tolerance.
        Assert.Equal(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Zero, offset));
    }

    [Fact]
    public void The_selected_object_comes_from_the_event_system()
    {
        // With no event system in the scene the call must give none instead of failing.
        Assert.Null(m_host.Eval("H.GetCurPointGameObject()"));
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = new GameObject("Button");
        events.SetSelectedGameObject(button);
        Assert.Same(button, m_host.Eval("H.GetCurPointGameObject()"));
    }

    [Fact]
    public void Small_helpers_decode_Base64_read_integer_preferences_and_never_accept_an_asset_path()
    {
        PlayerPrefs.SetInt("coins", 12);
        Assert.Equal((long)12, m_host.Eval("H.PlayerPrefsGetInt('coins')"));
        // A key that was not stored reads as 0, so a script cannot tell it from a stored 0.
        Assert.Equal((long)0, m_host.Eval("H.PlayerPrefsGetInt('absent')"));
        // The four Base64 characters decode to three bytes, which the script receives as a byte
        // array and not as a string.
        Assert.Equal("hi!"u8.ToArray(), (byte[])m_host.Eval("H.FromBase64String('aGkh')")!);
        Assert.Equal(false, m_host.Eval("H.CheckAssetPath('Assets/Res/UI/Home.prefab')"));
        // There is nothing to assert; the call only has to finish without an error.
        m_host.Run("H.AvoidStrip()");
    }
}
