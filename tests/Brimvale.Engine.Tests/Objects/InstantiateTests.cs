/*
 * Checks what EngineObject.Instantiate copies, when the copy wakes, and how objects are found by
 * type, tag and place in the tree. Links supplies the fields that copying must treat differently:
 * plain values, references into and out of the copied tree, a list, a nested object, a private
 * serialized field and a delegate. Callback order is read from the log that Recorder shares
 * between its instances, so a test empties it with Take just before the step it measures.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class InstantiateTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this removes calls that an earlier test left
    /// in the static log.
    /// </summary>
    public InstantiateTests() => Recorder.calls.Clear();

    [Fact]
    public void A_copy_has_the_whole_tree_its_scene_data_and_references_inside_it_remapped()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        root.tag = "Player";
        root.layer = 5;
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        var links = root.AddComponent<Links>();
        links.count = 7;
        links.label = "hello";
        links.inside = child;
        links.outside = outside;
        // One entry lies inside the copied tree and one outside, so the list has to have the first
        // remapped and the second kept.
        links.list = new List<GameObject> { child, outside };
        links.nested = new Links.Pair { target = child.transform, weight = 0.5f };
        links.hidden = 42;
        links.callback = () => { };

        // Passing a component copies its whole GameObject with the children and returns the
        // matching component of the copy.
        Links copy = EngineObject.Instantiate(links);

        GameObject copyRoot = copy.gameObject;
        Assert.Equal("root(Clone)", copyRoot.name);
        Assert.Equal(("Player", 5), (copyRoot.tag, copyRoot.layer));
        GameObject copyChild = copyRoot.transform.Find("child")!.gameObject;
        Assert.NotSame(child, copyChild);
        Assert.False(copyChild.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);
        Assert.Equal((7, "hello", 42), (copy.count, copy.label, copy.hidden));
        // A reference into the source tree now leads to the copy's own child, while one to an
        // object outside it is left alone.
        Assert.Same(copyChild, copy.inside);
        Assert.Same(outside, copy.outside);
        Assert.Equal(new[] { copyChild, outside }, copy.list);
        // Equal contents are not enough: with a shared list, a change to the copy would alter the
        // source.
        Assert.NotSame(links.list, copy.list);
        Assert.Same(copyChild.transform, copy.nested!.target);
        Assert.NotSame(links.nested, copy.nested);
        // The delegate is not carried over, so the copy does not call back into code set up for
        // the source.
        Assert.Null(copy.callback);
    }

    [Fact]
    public void A_copy_wakes_after_all_its_objects_exist_and_lands_under_the_given_parent()
    {
        var template = new GameObject("t");
        template.AddComponent<Recorder>();
        var sub = new GameObject("sub");
        sub.transform.SetParent(template.transform);
        sub.AddComponent<Recorder>();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        // Drops the template's own Awake and OnEnable, leaving only the copy's calls for the next
        // Take.
        Recorder.Take();

        GameObject copy = EngineObject.Instantiate(template, parent, false);

        Assert.Equal(new[] { "t(Clone).Awake", "t(Clone).OnEnable", "sub.Awake", "sub.OnEnable" }, Recorder.Take());
        Assert.Same(parent, copy.transform.parent);
        // With false as the last argument the local position of zero is kept, so the copy lands on
        // its parent; keeping the world position would leave it at the origin.
        Assert.Equal(new Vector3(100, 0, 0), copy.transform.position);
        engine.RunFrame();
        Assert.Contains("sub.Update", Recorder.Take());
    }

    [Fact]
    public void Instantiating_nothing_or_a_destroyed_object_is_an_error()
    {
        var go = new GameObject("gone");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate<GameObject>(null!));
    }

    [Fact]
    public void Objects_are_found_by_type_and_ids_are_unique_per_object()
    {
        var a = new GameObject("a").AddComponent<Links>();
        var b = new GameObject("b").AddComponent<Links>();
        // Disables the component while its GameObject stays active, which is enough for the
        // default searches to pass over it.
        b.enabled = false;
        Assert.Same(a, EngineObject.FindObjectOfType<Links>());
        Assert.Equal(new[] { a }, EngineObject.FindObjectsOfType<Links>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Links>(includeInactive: true).Length);
        a.gameObject.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Links>());
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.NotEqual(a.GetInstanceID(), a.gameObject.GetInstanceID());
    }

    [Fact]
    public void Objects_found_by_tag_and_GetComponentInChildren_skips_inactive_unless_asked()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.tag = Tags.MainCamera;
        var links = hidden.AddComponent<Links>();
        Assert.Same(hidden, GameObject.FindWithTag(Tags.MainCamera));
        hidden.SetActive(false);
        Assert.Null(GameObject.FindWithTag(Tags.MainCamera));
        Assert.Null(root.GetComponentInChildren<Links>());
        Assert.Same(links, root.GetComponentInChildren<Links>(includeInactive: true));
        // Asking the inactive object itself by type name still finds the component; the skipping
        // above applies to searches from outside.
        Assert.Same(links, hidden.GetComponent("Links"));
    }

    public sealed class Links : MonoBehaviour
    {
        public int count;
        public string? label;
        public GameObject? inside;
        public GameObject? outside;
        public List<GameObject>? list;
        public Pair? nested;
        public Action? callback;

        /// <summary>
        /// The attribute makes this private field part of the copied data, which is how the 42 set
        /// through the property reaches the copy.
        /// </summary>
        [SerializeField]
        private int m_hidden;

        public int hidden
        {
            get => m_hidden;
            set => m_hidden = value;
        }

        /// <summary>
        /// Copied as data rather than by reference: the copy gets a Pair of its own, with target
        /// remapped like a direct field.
        /// </summary>
        [Serializable]
        public sealed class Pair
        {
            public Transform? target;
            public float weight;
        }
    }
}
