/*
 * Pins down the order of behaviour callbacks from Awake to OnDestroy, and the point in a frame at
 * which enabling, destroying, pausing, quitting and resetting take effect. A typical test builds
 * objects, changes something, advances the engine with RunFrame and compares the exact list that
 * Recorder.Take returns. Take also empties the log, which is static and shared by the recorders,
 * so calls made during setup have to be taken out before the step under test. The expected lists
 * are order-sensitive: moving a callback within the frame breaks them even if it still runs.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.calls.Clear();

    [Fact]
    public void Callbacks_run_in_order_over_a_behaviours_life()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Take());

        engine.RunFrame();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Take());

        engine.RunFrame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Recorder.Take());

        go.SetActive(false);
        engine.RunFrame();
        Assert.Equal(new[] { "a.OnDisable" }, Recorder.Take());

        go.SetActive(true);
        engine.RunFrame();
        // Start is missing because it runs once in a behaviour's life, whereas OnEnable comes with
        // each activation.
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, Recorder.Take());

        EngineObject.Destroy(go);
        // Destroy only schedules the removal: the object still counts as alive, gets one more
        // Update and LateUpdate, and goes at the end of that frame.
        Assert.True(go);
        Assert.Empty(Recorder.Take());
        engine.RunFrame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Take());
        Assert.False(go);
    }

    [Fact]
    public void An_inactive_object_wakes_on_first_activation_and_never_updates_before()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var recorder = child.AddComponent<Recorder>();
        engine.RunFrames(2);
        Assert.Empty(Recorder.Take());
        // The child's own flag stays true, but waking depends on activeInHierarchy, which also
        // needs the parent to be active.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Take());
        engine.RunFrame();
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Take());

        // Destroying an object that never woke calls nothing on it.
        var sleeper = new GameObject("s");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(sleeper);
        Assert.Empty(Recorder.Take());
        Assert.True(recorder);
    }

    [Fact]
    public void Start_waits_until_the_behaviour_is_first_enabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable have already run inside AddComponent, so disabling here leaves only
        // Start outstanding.
        r.enabled = false;
        Recorder.Take();
        engine.RunFrames(2);
        Assert.Empty(Recorder.Take());

        r.enabled = true;
        engine.RunFrame();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_in_the_next_frame()
    {
        var host = new GameObject("host").AddComponent<Recorder>();
        host.onUpdate = r =>
        {
            // Without this limit the callback would add another object in each frame.
            if (Time.frameCount == 1)
            {
                new GameObject("late").AddComponent<Recorder>();
            }
        };
        engine.RunFrame();
        // The new behaviour wakes in the middle of host.Update but joins the frame passes only in
        // the next frame, so it gets no LateUpdate here.
        Assert.Equal(new[] { "host.Awake", "host.OnEnable", "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate" }, Recorder.Take());
        engine.RunFrame();
        // Pending Start calls run before the frame's first Update, even that of an older
        // behaviour.
        Assert.Equal(new[] { "late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void Destroy_takes_children_and_destroyed_objects_read_as_none()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var component = child.AddComponent<Recorder>();
        Recorder.Take();

        EngineObject.Destroy(root);
        engine.RunFrame();

        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate", "child.OnDisable", "child.OnDestroy" }, Recorder.Take());
        Assert.Empty(root.scene.GetRootGameObjects());
        // The child was never passed to Destroy itself; it went with its root and refuses new
        // components just the same.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Recorder>());
        // Typed as EngineObject so that the comparison uses its overloaded operator, which treats
        // a destroyed object as null although the C# reference still points to it.
        EngineObject? none = null;
        Assert.True(none == root);
        Assert.True(child.Equals(null));
        Assert.False(component);
        Assert.True(component == null);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Destroy_of_a_component_removes_only_it_and_the_transform_cannot_be_destroyed()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Recorder.Take();
        EngineObject.Destroy(r);
        // Until the frame ends the component is still attached and can be found.
        Assert.Same(r, go.GetComponent<Recorder>());
        engine.RunFrame();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Take());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);

        EngineObject.Destroy(go.transform);
        engine.RunFrame();
        // The request is turned down with a logged error that names the Transform, and the object
        // keeps it.
        Assert.True(go.transform);
        Assert.Contains(errors, e => e.Contains("Transform"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // At half speed, three frames of 0.5 s make 1.5 s of real time, so a delay counted in real
        // time would already have run out.
        Time.timeScale = 0.5f;
        engine.RunFrames(3, 0.5f); // 0.75 s of game time
        Assert.True(go);
        // The fourth frame brings game time to 4 × 0.5 × 0.5 = 1 s, which meets the delay exactly.
        engine.RunFrame(0.5f);
        Assert.False(go);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();
        Recorder.Take();
        engine.RunFrames(2);
        Assert.Equal(2, Recorder.calls.Count(c => c == "good.Update"));
        // One error for each of the two frames shows that the failing behaviour keeps being called
        // after its first exception.
        Assert.Equal(2, errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Changes_made_during_Update_take_effect_for_the_rest_of_the_same_frame()
    {
        var first = new GameObject("first").AddComponent<Recorder>();
        var second = new GameObject("second").AddComponent<Recorder>();
        var third = new GameObject("third").AddComponent<Recorder>();
        // Gets the Start calls out of the way, so the lists below hold only what the changes
        // cause.
        engine.RunFrame();
        Recorder.Take();

        first.onUpdate = _ =>
        {
            second.enabled = false;
            EngineObject.DestroyImmediate(third.gameObject);
        };
        engine.RunFrame();
        // Both changes act in the middle of the update pass: second and third lose the Update
        // still due to them, and neither reaches LateUpdate.
        Assert.Equal(new[] { "first.Update", "second.OnDisable", "third.OnDisable", "third.OnDestroy", "first.LateUpdate" }, Recorder.Take());

        first.onUpdate = _ => second.enabled = true;
        engine.RunFrames(2);
        // Enabled during the update pass, second misses that frame's Update but gets its
        // LateUpdate. In the next frame it is already enabled, so setting the flag again logs
        // nothing.
        Assert.Equal(new[] { "first.Update", "second.OnEnable", "first.LateUpdate", "second.LateUpdate", "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void A_behaviour_that_destroys_a_sibling_while_waking_does_not_hide_the_next_one()
    {
        var go = new GameObject("a");
        // Components added to an inactive object do not wake yet, so SetActive(true) later wakes
        // them in one pass, and the sibling is destroyed while that pass is under way.
        go.SetActive(false);
        go.AddComponent<Victim>();
        go.AddComponent<Recorder>().onAwake = r => EngineObject.DestroyImmediate(r.GetComponent<Victim>());
        go.AddComponent<Recorder>().onAwake = _ => Recorder.calls.Add("second");
        go.SetActive(true);
        // Both recorders log under the name "a". Removing an earlier list entry shifts the later
        // ones down, and a plain index loop would then step over the last recorder; "second" shows
        // that it woke.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Awake", "second", "a.OnEnable" }, Recorder.Take());
        Assert.Null(go.GetComponent<Victim>());
    }

    [Fact]
    public void Behaviours_without_Update_are_not_in_the_frame_lists()
    {
        for (int i = 0; i < 10; i++)
        {
            new GameObject("idle" + i).AddComponent<Idle>();
        }
        new GameObject("busy").AddComponent<Recorder>();
        engine.RunFrame();
        // Eleven behaviours exist, but only the Recorder has an Update, so the ten idle ones cost
        // nothing in the update pass.
        Assert.Equal(1, Lifecycle.updateCount);
    }

    [Fact]
    public void Pause_and_quit_reach_awake_behaviours_and_quit_destroys_everything()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Makes the object outlive scene loads, to show that quitting destroys even such objects.
        EngineObject.DontDestroyOnLoad(go);
        bool quitting = false;
        Application.quitting += () => quitting = true;
        Recorder.Take();

        FrameLoop.SetApplicationPause(true);
        Assert.True(Application.isPaused);
        Application.Quit();
        // Quit is only a request: the next frame runs its Start, Update and LateUpdate in full,
        // and only then come the quit callbacks and the destruction.
        Assert.False(FrameLoop.hasQuit);
        engine.RunFrame();

        Assert.Equal(new[] { "a.OnApplicationPause(True)", "a.Start", "a.Update", "a.LateUpdate", "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy" }, Recorder.Take());
        Assert.True(quitting);
        Assert.True(FrameLoop.hasQuit);
        Assert.False(go);
        engine.RunFrame();
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void Update_hooks_run_after_Update_and_late_hooks_after_LateUpdate()
    {
        new GameObject("a").AddComponent<Recorder>();
        Recorder.Take();
        // Held in variables because removal needs the same delegate; a new lambda written at that
        // point would not match.
        Action hook = () => Recorder.calls.Add("hook");
        Action lateHook = () => Recorder.calls.Add("late hook");
        FrameLoop.AddUpdateHook(hook);
        FrameLoop.AddLateUpdateHook(lateHook);
        engine.RunFrame();
        Assert.Equal(new[] { "a.Start", "a.Update", "hook", "a.LateUpdate", "late hook" }, Recorder.Take());
        FrameLoop.RemoveUpdateHook(hook);
        engine.RunFrame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "late hook" }, Recorder.Take());
        FrameLoop.RemoveLateUpdateHook(lateHook);
        engine.RunFrame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void Reset_drops_objects_hooks_and_time()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        FrameLoop.AddUpdateHook(() => Recorder.calls.Add("hook"));
        Time.timeScale = 3f;
        engine.RunFrame();
        bool told = false;
        Action onReset = () => told = true;
        FrameLoop.Resetting += onReset;
        FrameLoop.Reset();
        // The event belongs to the type, not to this test, so a handler left on it would still be
        // called by later resets.
        FrameLoop.Resetting -= onReset;
        // Discards what was logged up to and during the reset, so the check below covers only the
        // frame after it.
        Recorder.Take();

        FrameLoop.RunFrame(0.1f);
        Assert.True(told);
        Assert.False(go);
        Assert.Empty(Recorder.Take());
        // Counting starts again, and one frame of 0.1 s gives a time of 0.1; a time scale of 3
        // left over from before would give 0.3.
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(0.1f, Time.time, 5);
        Assert.Null(GameObject.Find("a"));
    }

    /// <summary>
    /// Declares no callbacks, which is what should keep it out of the update list.
    /// </summary>
    private sealed class Idle : MonoBehaviour
    {
    }

    /// <summary>
    /// Gives a sibling something to destroy while waking, and adds no entries to the log itself.
    /// </summary>
    private sealed class Victim : MonoBehaviour
    {
    }
}
