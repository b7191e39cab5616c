/*
 * Decides when behaviours get their callbacks, keeps the lists that frame phases walk, and carries
 * out destroys. Adding a component, switching an object and GoLive lead to Refresh, which compares
 * a behaviour's flags with its object's state and fires what is missing. A behaviour enabled for
 * the first time waits in the start queue until RunStart puts it in the frame lists that RunUpdate
 * and RunLateUpdate walk. Destroys are queued by ScheduleDestroy and run by ProcessDestroys.
 * Callbacks can call back into this class, so flags change before a callback and are checked again
 * after it.
 */
using System.Buffers;

namespace Brimvale.Engine;

/// <summary>The lifecycle of behaviours: awake, enable, start, frame lists, disable and destroy.</summary>
internal static class Lifecycle
{
    private static readonly BehaviourList s_update = new(late: false);
    private static readonly BehaviourList s_lateUpdate = new(late: true);
    /// <summary>
    /// Behaviours enabled but not yet started. Disabling one leaves its entry here, and RunStart
    /// skips it.
    /// </summary>
    private static readonly List<MonoBehaviour> s_startQueue = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    /// <summary>
    /// Due times are on the Time.timeAsDouble clock, in order of scheduling, not of due time.
    /// </summary>
    private static readonly List<(EngineObject target, double due)> s_delayedDestroys = new();

    internal static int updateCount => s_update.count;

    public static void OnComponentAdded(Component component)
    {
        if (component is MonoBehaviour mono)
        {
            Refresh(mono);
        }
    }

    /// <summary>Brings a behaviour's callbacks in line with its object's active state and its enabled flag.</summary>
    public static void Refresh(MonoBehaviour b)
    {
        GameObject go = b.gameObject;
        // Objects that are not live, such as a copy still being built, get no callbacks; GoLive
        // refreshes them later.
        if (!go.m_live || go.m_beingDestroyed || b.m_destroyed)
        {
            return;
        }
        if (!go.m_activeInHierarchy)
        {
            Disable(b);
            // Called even when Disable had nothing to do, because a behaviour disabled by its own
            // flag keeps its coroutines while the object is active.
            b.StopAllCoroutines();
            return;
        }
        if (!b.m_awoken)
        {
            // Set before the call, so a nested Refresh from inside Awake does not run Awake again.
            b.m_awoken = true;
            Invoke(b, static x => x.CallAwake());
            // Awake may have destroyed the behaviour or switched its object off; OnEnable must not
            // follow then.
            if (b.m_destroyed || go.m_beingDestroyed || !go.m_activeInHierarchy)
            {
                return;
            }
        }
        if (b.m_enabled)
        {
            if (!b.m_enabledNow)
            {
                // Set before OnEnable, so a nested Refresh does not repeat it, and a Disable from
                // inside OnEnable still sends OnDisable.
                b.m_enabledNow = true;
                // A started behaviour goes straight back to the frame lists. Others pass through
                // the start queue, which keeps Update from running before Start. The queue flag
                // prevents a second entry after enable, disable, enable within one frame.
                if (b.m_started)
                {
                    Register(b);
                }
                else if (!b.m_inStartQueue)
                {
                    b.m_inStartQueue = true;
                    s_startQueue.Add(b);
                }
                Invoke(b, static x => x.CallOnEnable());
            }
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>
    /// Pairs each OnDisable with an earlier OnEnable: m_enabledNow records that the behaviour was
    /// enabled, so repeated calls do nothing.
    /// </summary>
    private static void Disable(MonoBehaviour b)
    {
        if (!b.m_enabledNow)
        {
            return;
        }
        b.m_enabledNow = false;
        Unregister(b);
        Invoke(b, static x => x.CallOnDisable());
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> after its own flag changed.</summary>
    public static void UpdateActiveState(GameObject go)
    {
        // Reads m_activeSelf through Propagate, so the caller must have stored the new value
        // first.
        Transform? parent = go.m_transform.m_parent;
        Propagate(go, parent is null || parent.gameObject.m_activeInHierarchy);
    }

    private static void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.m_activeSelf;
        // An unchanged result ends the walk, as the descendants already match it. Switching on a
        // child below an inactive parent gives false again and goes no further.
        if (now == go.m_activeInHierarchy)
        {
            return;
        }
        // Stored before the behaviours are refreshed, because Refresh reads it to choose between
        // enabling and disabling.
        go.m_activeInHierarchy = now;
        RefreshBehaviours(go);
        // A copy (rented, so that switching objects on and off allocates nothing): callbacks may move children.
        List<Transform> list = go.m_transform.m_children;
        int count = list.Count;
        Transform[] children = ArrayPool<Transform>.Shared.Rent(count);
        list.CopyTo(children);
        try
        {
            // The rented array may be longer than asked for, so the loop is bounded by count.
            for (int i = 0; i < count; i++)
            {
                // A child that a callback moved elsewhere is skipped. The others get the object's
                // current flag rather than the local result, since a callback may have switched
                // the object again.
                if (children[i].m_parent == go.m_transform)
                {
                    Propagate(children[i].gameObject, go.m_activeInHierarchy);
                }
            }
        }
        finally
        {
            // Cleared before going back, or the shared pool would keep the transforms reachable.
            Array.Clear(children, 0, count);
            ArrayPool<Transform>.Shared.Return(children);
        }
    }

    private static void RefreshBehaviours(GameObject go)
    {
        // A copy: callbacks may add or destroy components (added ones refresh themselves).
        List<Component> list = go.m_components;
        int count = list.Count;
        Component[] components = ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (components[i] is MonoBehaviour mono)
                {
                    Refresh(mono);
                }
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
    }

    /// <summary>Makes a freshly built tree (a copy or a loaded scene object) take part in frames.</summary>
    public static void GoLive(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        Transform? parent = root.m_transform.m_parent;
        bool parentActive = parent is null || parent.gameObject.m_activeInHierarchy;
        // Flags are set on the whole tree before any callback, so an Awake sees its relatives
        // live. Collect lists parents before children, so a parent's flag is ready when its child
        // reads it.
        foreach (GameObject go in all)
        {
            go.m_live = true;
            Transform? p = go.m_transform.m_parent;
            go.m_activeInHierarchy = go.m_activeSelf && (go == root ? parentActive : p!.gameObject.m_activeInHierarchy);
        }
        foreach (GameObject go in all)
        {
            // Tested again here because an Awake earlier in this loop can switch off or destroy a
            // later object.
            if (go.m_activeInHierarchy && !go.m_destroyed)
            {
                RefreshBehaviours(go);
            }
        }
    }

    private static void Register(MonoBehaviour b)
    {
        if (b.m_typeInfo.hasUpdate)
        {
            s_update.Add(b);
        }
        if (b.m_typeInfo.hasLateUpdate)
        {
            s_lateUpdate.Add(b);
        }
        if (b.m_typeInfo.hasOnGUI)
        {
            GUI.Register(b);
        }
    }

    /// <summary>
    /// The update lists are asked to remove the behaviour even if it was not added, so callers need
    /// not know whether it had started.
    /// </summary>
    private static void Unregister(MonoBehaviour b)
    {
        s_update.Remove(b);
        s_lateUpdate.Remove(b);
        if (b.m_typeInfo.hasOnGUI)
        {
            GUI.Unregister(b);
        }
    }

    public static void RunStart()
    {
        // Count is read on each turn, so a behaviour queued by another's Start is started in this
        // same pass.
        for (int i = 0; i < s_startQueue.Count; i++)
        {
            MonoBehaviour b = s_startQueue[i];
            // Cleared even when the entry is skipped, so a behaviour disabled before its Start can
            // queue again when enabled.
            b.m_inStartQueue = false;
            if (b.m_started || !b.m_enabledNow || b.m_destroyed)
            {
                continue;
            }
            b.m_started = true;
            // Registered before Start runs, so that a Start which disables its own behaviour takes
            // it out of the lists again.
            Register(b);
            Invoke(b, static x => x.CallStart());
        }
        s_startQueue.Clear();
    }

    public static void RunUpdate() => RunPhase(s_update, late: false);

    public static void RunLateUpdate() => RunPhase(s_lateUpdate, late: true);

    private static void RunPhase(BehaviourList list, bool late)
    {
        // The count is fixed up front: entries placed beyond it during the phase wait for the next
        // run. A slot may be null and is passed over; Compact waits until no index is in use.
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            MonoBehaviour? b = list[i];
            if (b is not null)
            {
                try
                {
                    if (late)
                    {
                        b.CallLateUpdate();
                    }
                    else
                    {
                        b.CallUpdate();
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        list.Compact();
    }

    /// <summary>Calls a behaviour on every awake behaviour of the active objects (pause and quit notices).</summary>
    public static void Broadcast(Action<MonoBehaviour> call)
    {
        // Collected before the first call, so callbacks can change the hierarchy without
        // disturbing the walk. The enabled flag is not tested, so disabled behaviours are notified
        // too.
        var all = new List<GameObject>();
        foreach (GameObject root in SceneManagement.SceneManager.AllRootObjects())
        {
            Collect(root, all);
        }
        foreach (GameObject go in all)
        {
            if (!go.m_activeInHierarchy || go.m_destroyed)
            {
                continue;
            }
            foreach (Component c in go.m_components.ToArray())
            {
                if (c is MonoBehaviour mono && mono.m_awoken && !mono.m_destroyed)
                {
                    Invoke(mono, call);
                }
            }
        }
    }

    public static void ScheduleDestroy(EngineObject? target, float delay)
    {
        if (target is null || target.m_destroyed)
        {
            return;
        }
        if (target is Transform t)
        {
            LogTransformDestroy(t);
            return;
        }
        // A delay of 2 at time 10 is due at 12 and runs in the first ProcessDestroys at or after
        // that. The scheduled flag stays unset, so an immediate destroy can still overtake it.
        if (delay > 0f)
        {
            s_delayedDestroys.Add((target, Time.timeAsDouble + delay));
            return;
        }
        if (!target.m_destroyScheduled)
        {
            target.m_destroyScheduled = true;
            s_destroyQueue.Add(target);
        }
    }

    /// <summary>Runs the destroys that are due: the frame's queue and the delayed ones whose time has come.</summary>
    public static void ProcessDestroys()
    {
        if (s_delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Compacts in place: with due times 1, 5 and 2 at time 3, the entry due at 5 moves to
            // index 0, kept ends at 1 and the last two are cut off.
            int kept = 0;
            for (int i = 0; i < s_delayedDestroys.Count; i++)
            {
                (EngineObject target, double due) = s_delayedDestroys[i];
                if (due <= now)
                {
                    ScheduleDestroy(target, 0f);
                }
                else
                {
                    s_delayedDestroys[kept++] = s_delayedDestroys[i];
                }
            }
            s_delayedDestroys.RemoveRange(kept, s_delayedDestroys.Count - kept);
        }
        // Count is read on each turn, so a destroy scheduled by an OnDestroy callback is handled
        // in the same pass.
        for (int i = 0; i < s_destroyQueue.Count; i++)
        {
            EngineObject target = s_destroyQueue[i];
            target.m_destroyScheduled = false;
            DestroyNow(target);
        }
        s_destroyQueue.Clear();
    }

    public static void DestroyNow(EngineObject? target)
    {
        if (target is null || target.m_destroyed)
        {
            return;
        }
        // Transform comes before Component because it is one; a transform is refused, not
        // destroyed.
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                LogTransformDestroy(t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.m_destroyed = true;
                target.OnAssetDestroyed();
                break;
        }
    }

    private static void LogTransformDestroy(Transform t) =>
        Debug.LogError($"Can't destroy the Transform of '{t.name}'. Destroy the game object instead.");

    private static void DestroyGameObject(GameObject go)
    {
        if (go.m_beingDestroyed)
        {
            return;
        }
        var all = new List<GameObject>();
        Collect(go, all);
        // Marking the whole tree first makes Refresh ignore it, so callbacks cannot enable
        // anything in it again, and a nested destroy of one of its objects returns early.
        foreach (GameObject g in all)
        {
            g.m_beingDestroyed = true;
        }
        if (go.m_live)
        {
            // OnDisable runs across the whole tree before the first OnDestroy. A tree that is not
            // live gets neither.
            foreach (GameObject g in all)
            {
                foreach (Component c in g.m_components.ToArray())
                {
                    if (c is MonoBehaviour mono)
                    {
                        Disable(mono);
                        mono.StopAllCoroutines();
                    }
                }
            }
            foreach (GameObject g in all)
            {
                foreach (Component c in g.m_components.ToArray())
                {
                    if (c is MonoBehaviour { m_awoken: true, m_destroyed: false } mono)
                    {
                        Invoke(mono, static x => x.CallOnDestroy());
                    }
                }
            }
        }
        // Children added by the callbacks above go too.
        all.Clear();
        Collect(go, all);
        foreach (GameObject g in all)
        {
            foreach (Component c in g.m_components)
            {
                if (c is MonoBehaviour mono)
                {
                    Unregister(mono);
                    // Repeated because the object still counted as active during the callbacks, so
                    // they could start new coroutines.
                    mono.StopAllCoroutines();
                }
                c.m_destroyed = true;
            }
            g.m_activeInHierarchy = false;
            g.m_destroyed = true;
        }
        go.m_transform.DetachDestroyed();
    }

    private static void DestroyComponent(Component c)
    {
        if (c is MonoBehaviour mono && mono.gameObject.m_live && !mono.gameObject.m_beingDestroyed)
        {
            Disable(mono);
            mono.StopAllCoroutines();
            if (mono.m_awoken)
            {
                Invoke(mono, static x => x.CallOnDestroy());
            }
            // The behaviour is not marked destroyed during its callbacks, so one of them could
            // have enabled it or started a coroutine again; this undoes that.
            Unregister(mono);
            mono.StopAllCoroutines();
        }
        c.m_destroyed = true;
        c.gameObject.m_components.Remove(c);
    }

    /// <summary>
    /// Lists parents before their children, an order GoLive depends on.
    /// </summary>
    internal static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform child in go.m_transform.m_children)
        {
            Collect(child.gameObject, into);
        }
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing callback does not stop the others
    /// or leave a state change half done.
    /// </summary>
    private static void Invoke(MonoBehaviour b, Action<MonoBehaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Drops pending starts and destroys without running their callbacks.
    /// </summary>
    public static void Reset()
    {
        s_update.Clear();
        s_lateUpdate.Clear();
        s_startQueue.Clear();
        s_destroyQueue.Clear();
        s_delayedDestroys.Clear();
    }
}
