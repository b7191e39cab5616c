/*
 * Tests scene loading through SceneManager against JSON scene files written below the engine's
 * data path. The constructor registers the Recorder component, writes two scenes and empties the
 * shared call list, so a test starts with known files and an empty log. The tests then load scenes
 * and use Recorder.Take to check which callbacks ran and in what order. Outside a frame a load is
 * finished when the call returns; asked for during a frame, it waits for that frame's callbacks.
 */
using Brimvale.Engine;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    private readonly ResourceFolder m_resources;

    public SceneTests()
    {
        ComponentRegistry.AddAssembly(typeof(Recorder).Assembly);
        m_resources = new ResourceFolder(engine.persistentDataPath)
            .With("Scenes/Main.scene.json", """
                { "name": "Main", "objects": [
                    { "name": "Entry", "components": [ { "type": "Recorder" } ] },
                    { "name": "Other" }
                ] }
                """)
            .With("Scenes/Second.scene.json", """{ "objects": [ { "name": "Second", "components": [ { "type": "Recorder" } ] } ] }""");
        // The list is static and outlives a test, so calls left by an earlier one would show up in
        // the first Take.
        Recorder.calls.Clear();
    }

    [Fact]
    public void Loading_a_scene_replaces_its_roots_but_keeps_the_persistent_objects()
    {
        var kept = new GameObject("Singleton");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("Dropped");

        SceneManager.LoadScene("Main");

        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Entry", "Other" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
        Assert.Equal(new[] { "Entry.Awake", "Entry.OnEnable" }, Recorder.Take());
        // The reference is not null here; the object's conversion to bool turns false once it has
        // been destroyed.
        Assert.False(dropped);
        Assert.True(kept);
        Assert.Equal(SceneManager.PERSISTENT_SCENE_NAME, kept.scene.name);
        Assert.NotNull(GameObject.Find("Singleton"));
        engine.RunFrame();
        Assert.Equal(new[] { "Entry.Start", "Entry.Update", "Entry.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        SceneManager.LoadScene("Main");
        GameObject entry = GameObject.Find("Entry")!;
        entry.GetComponent<Recorder>()!.onUpdate = _ => SceneManager.LoadScene("Second");
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        // Throws away the Awake and OnEnable of the first load, so the next Take holds the frame
        // alone.
        Recorder.Take();

        engine.RunFrame();

        // The old scene finishes LateUpdate before it is torn down, and only then does the new one
        // wake. Second.Start is absent because no further frame has run.
        Assert.Equal(new[] { "Entry.Start", "Entry.Update", "Entry.LateUpdate", "Entry.OnDisable", "Entry.OnDestroy", "Second.Awake", "Second.OnEnable" }, Recorder.Take());
        Assert.Equal(new[] { "Second" }, loaded);
        Assert.False(entry);
    }

    [Fact]
    public void A_missing_scene_fails_at_the_call_and_a_broken_one_keeps_the_current_scene()
    {
        SceneManager.LoadScene("Main");
        ArgumentException missing = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Scenes", missing.Message);

        m_resources.With("Scenes/Broken.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        PrefabException broken = Assert.Throws<PrefabException>(() => SceneManager.LoadScene("Broken"));
        Assert.Contains("Scenes/Broken.scene.json", broken.Message);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        // Finding Entry shows that the failed load did not tear down the old scene.
        Assert.NotNull(GameObject.Find("Entry"));
    }
}
