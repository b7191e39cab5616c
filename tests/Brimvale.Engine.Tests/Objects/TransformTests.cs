/*
 * Tests Transform: how world poses come from parent and local values, how reparenting, sibling
 * order and name lookup behave, and how directions, vectors and moves are converted between
 * frames. Most geometry cases share one setup, a parent at (10, 0, 0) turned 90 degrees about Z
 * and scaled by 2 with a child at local (1, 0, 0), which TurnedChild builds for the later tests.
 * Tree builds named hierarchies for the lookup and ordering tests. Positions are compared by
 * distance with a small tolerance, since rotations leave rounding errors.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by the length of the difference, so the errors of the three components together
    /// must stay under 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localRotation = Mathf.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled to (2,0,0), turned 90 degrees about Z to (0,2,0), moved by (10,0,0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(10, 2, 0), parent.TransformPoint(new Vector3(1, 0, 0)));
        // Undoes the steps in reverse: (10, 2, 0) less the position is (0, 2, 0), turned back is
        // (2, 0, 0), halved is (1, 0, 0).
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 90), child.eulerAngles);

        // Moving the parent moves the child (the cached world matrix follows).
        parent.position = new Vector3(0, 5, 0);
        // The child's offset from the parent is still (0, 2, 0), so the parent at (0, 5, 0) puts
        // it at (0, 7, 0).
        Near(new Vector3(0, 7, 0), child.position);
        // The local origin picks out the translation of the matrix, so this checks that the matrix
        // and position agree after the move.
        Near(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 5, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var t = new GameObject("t").transform;
        t.position = new Vector3(7, 5, 0);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(7, 5, 0), t.position);
            // Keeping the world pose means solving for the local one: (7 - 5) / 2 = 1 and (5 - 5)
            // / 2 = 0. The scale becomes 1 / 2 on X and Y to cancel the parent's.
            Near(new Vector3(1, 0, 0), t.localPosition);
            Near(new Vector3(0.5f, 0.5f, 1), t.localScale);
        }
        else
        {
            Near(new Vector3(7, 5, 0), t.localPosition);
            // The local values stay, so the parent now acts on them: 5 + 2 * 7 = 19 and 5 + 2 * 5
            // = 15.
            Near(new Vector3(19, 15, 0), t.position);
        }
        Assert.Same(parent, t.parent);
        Assert.DoesNotContain(t.gameObject, t.gameObject.scene.GetRootGameObjects());
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        // Near compares the angles themselves, not the rotations they stand for, so 270 and 350
        // must come back as such and not as -90 and -10. The X angles stay below 90, where Y and Z
        // can still be told apart.
        foreach (var angles in new[] { new Vector3(10, 20, 30), new Vector3(0, 0, 270), new Vector3(80, 350, 5) })
        {
            Near(angles, Mathf.ToEuler(Mathf.Euler(angles)));
        }
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop; the next line tries the shortest loop,
        // an object under itself. Both must throw before anything changes, which the null parent
        // confirms.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.parent);
    }

    [Fact]
    public void Find_walks_child_names_and_GameObject_Find_sees_only_active_objects()
    {
        var root = Tree("Canvas", Tree("Panel", Tree("Bar", Tree("Fill")), Tree("Label")));
        Assert.Equal("Fill", root.Find("Panel/Bar/Fill")!.name);
        // A path goes through direct children one step at a time. Fill lies under Bar, so leaving
        // Bar out finds nothing, whereas FindDeep below takes a bare name at any depth.
        Assert.Null(root.Find("Panel/Fill"));
        Assert.Equal("Label", root.FindDeep("Label")!.name);
        Assert.Same(root.Find("Panel/Bar")!.gameObject, GameObject.Find("Canvas/Panel/Bar"));
        Assert.Same(root.Find("Panel/Bar/Fill")!.gameObject, GameObject.Find("Fill"));

        // Only Bar is switched off, yet Fill disappears from GameObject.Find as well, because an
        // object below an inactive one is not active either. Transform.Find ignores the active
        // state and still reaches it.
        root.Find("Panel/Bar")!.gameObject.SetActive(false);
        Assert.Null(GameObject.Find("Fill"));
        Assert.Null(GameObject.Find("Canvas/Panel/Bar"));
        Assert.NotNull(root.Find("Panel/Bar/Fill"));
    }

    [Fact]
    public void Sibling_order_moves_with_index_first_and_last()
    {
        var root = Tree("r", Tree("a"), Tree("b"), Tree("c"));
        Transform a = root.GetChild(0);
        Transform c = root.GetChild(2);
        // The order runs abc, then cab with c first, cba with a last, and cab with a at index 1.
        c.SetAsFirstSibling();
        Assert.Equal("cab", Names(root));
        a.SetAsLastSibling();
        Assert.Equal("cba", Names(root));
        a.SetSiblingIndex(1);
        Assert.Equal("cab", Names(root));
        Assert.Equal(1, a.GetSiblingIndex());
        // An index past the end is clamped to the last place instead of throwing.
        a.SetSiblingIndex(99);
        Assert.Equal("cba", Names(root));

        var x = new GameObject("x");
        var y = new GameObject("y");
        // Objects without a parent have a sibling order too, within their scene. The roots were
        // created as r, x, y, so moving y to the front gives y, r, x.
        y.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "y", "r", "x" }, x.scene.GetRootGameObjects().Select(g => g.name));

        static string Names(Transform t)
        {
            string names = string.Empty;
            // Enumerating a Transform yields its children in sibling order, which is what makes
            // the joined string a check of the order.
            foreach (Transform child in t)
            {
                names += child.name;
            }
            return names;
        }
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        // The sibling "before" takes index 0, so go sits at index 1; a replacement that was
        // appended or inserted elsewhere could otherwise go unnoticed.
        var parent = Tree("p", Tree("before"));
        var go = new GameObject("go");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(3, 4, 5);
        Tree("child").SetParent(go.transform, false);

        // An object has one transform, so adding this one swaps out the old. Parent, sibling
        // index, children and local position must carry over, and the child must point at the new
        // transform as its parent.
        var rect = go.AddComponent<RectTransform>();

        Assert.Same(rect, go.transform);
        Assert.Same(rect, go.GetComponent<Transform>());
        Assert.Same(parent, rect.parent);
        Assert.Equal(1, rect.GetSiblingIndex());
        Assert.Same(rect, rect.GetChild(0).parent);
        Near(new Vector3(3, 4, 5), rect.localPosition);
    }

    /// <summary>
    /// Builds an object with the given children in argument order. Nested calls run first, so the
    /// leaves exist before their parents. Every object starts at the default pose, and passing
    /// false keeps the local values untouched.
    /// </summary>
    internal static Transform Tree(string name, params Transform[] children)
    {
        var t = new GameObject(name).transform;
        foreach (Transform child in children)
        {
            child.SetParent(t, false);
        }
        return t;
    }

    /// <summary>A child at (10, 2, 0), turned 90 degrees about Z, under a parent scaled by 2.</summary>
    private static Transform TurnedChild()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localRotation = Mathf.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        return child;
    }

    /// <summary>
    /// The rows hold functions, not results, because the transform they work on is created later,
    /// inside the test. Turning X by 90 degrees about Z gives Y; a vector also takes the parent's
    /// scale of 2, giving (0, 2, 0), and the way back divides by it.
    /// </summary>
    public static TheoryData<string, Func<Transform, Vector3>, Vector3> Conversions => new()
    {
        { "direction", t => t.TransformDirection(Vector3.UnitX), Vector3.UnitY },
        { "direction back", t => t.InverseTransformDirection(Vector3.UnitY), Vector3.UnitX },
        { "vector (scaled)", t => t.TransformVector(Vector3.UnitX), new Vector3(0, 2, 0) },
        { "vector back", t => t.InverseTransformVector(new Vector3(0, 2, 0)), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Directions_turn_only_while_vectors_also_scale(string conversion, Func<Transform, Vector3> convert, Vector3 expected)
    {
        Vector3 actual = convert(TurnedChild());
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{conversion}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row gives a move, then the world position and the forward direction expected after it.
    /// A turn about Z leaves forward at Z, so the two translations expect UnitZ, and the two
    /// rotations keep the position at (10, 2, 0). The last row sets world values, so the parent's
    /// turn and scale must not show in them.
    /// </summary>
    public static TheoryData<string, Action<Transform>, Vector3, Vector3> Moves => new()
    {
        // Along the child's own right, which points up in the world; world units, not scaled ones.
        { "translate self", t => t.Translate(Vector3.UnitX), new Vector3(10, 3, 0), Vector3.UnitZ },
        { "translate world", t => t.Translate(Vector3.UnitX, Space.World), new Vector3(11, 2, 0), Vector3.UnitZ },
        // A quarter turn about the child's own X (the world's Y) sends its forward to the world's right.
        { "rotate self", t => t.Rotate(new Vector3(90, 0, 0)), new Vector3(10, 2, 0), Vector3.UnitX },
        // The same turn about the world's X sends it down.
        { "rotate world", t => t.Rotate(new Vector3(90, 0, 0), Space.World), new Vector3(10, 2, 0), -Vector3.UnitY },
        { "set both", t => t.SetPositionAndRotation(new Vector3(1, 2, 3), Mathf.Euler(0, 90, 0)), new Vector3(1, 2, 3), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_and_turns_in_the_own_or_the_world_frame(string move, Action<Transform> apply, Vector3 position, Vector3 forward)
    {
        Transform child = TurnedChild();

        apply(child);

        Assert.True(Vector3.Distance(position, child.position) < 1e-4f, $"{move}: position {child.position}");
        // TransformDirection leaves out scale, so this has length 1 in spite of the parent's scale
        // of 2.
        Vector3 actualForward = child.TransformDirection(Vector3.UnitZ);
        Assert.True(Vector3.Distance(forward, actualForward) < 1e-4f, $"{move}: forward {actualForward}");
    }

    [Fact]
    public void Detached_children_keep_their_world_pose_and_are_no_longer_below()
    {
        Transform child = TurnedChild();
        // Taken before detaching, since child.parent is null afterwards.
        Transform parent = child.parent!;
        Assert.True(child.IsChildOf(parent));
        // An object counts as a child of itself, so callers that want true descendants must rule
        // out equality.
        Assert.True(child.IsChildOf(child));
        Assert.False(parent.IsChildOf(child));

        parent.DetachChildren();

        Assert.Null(child.parent);
        Assert.False(child.IsChildOf(parent));
        Assert.Equal(0, parent.childCount);
        // With no parent left, the local values have to absorb its turn, scale and position for
        // the world pose to stay.
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);
    }
}
