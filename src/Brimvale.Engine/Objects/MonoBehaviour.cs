using System.Collections;

namespace Brimvale.Engine;

/// <summary>
/// A behaviour with frame callbacks and routines. Override only what you need: a behaviour that
/// does not override Update or LateUpdate costs nothing per frame.
/// </summary>
/// <remarks>
/// Order: Awake when the object is first active (at once for AddComponent on an active object),
/// OnEnable on every enable, Start before the first Update the behaviour takes part in, Update,
/// LateUpdate every frame while enabled and active, OnDisable, and OnDestroy at the end of the frame
/// in which it was destroyed.
/// </remarks>
public abstract class MonoBehaviour : Behaviour
{
    internal readonly ComponentTypeInfo m_typeInfo;
    internal bool m_awoken;
    internal bool m_enabledNow;
    internal bool m_started;
    internal bool m_inStartQueue;
    internal int m_updateSlot = -1;
    internal int m_lateUpdateSlot = -1;
    internal List<Coroutine>? m_routines;

    protected MonoBehaviour() => m_typeInfo = ComponentTypeInfo.Get(GetType());

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called once a frame, after LateUpdate, to draw immediate-mode labels with <see cref="GUI"/>.</summary>
    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs the routine at once up to its first wait, then once a frame until it ends.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_destroyed || !gameObject.m_live || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Coroutine.Finished(this);
        }
        return Coroutine.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (m_routines is null)
        {
            return;
        }
        foreach (Coroutine c in m_routines.ToArray())
        {
            if (ReferenceEquals(c.root, routine))
            {
                c.Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (m_routines is null || m_routines.Count == 0)
        {
            return;
        }
        foreach (Coroutine c in m_routines.ToArray())
        {
            c.Stop();
        }
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
}
