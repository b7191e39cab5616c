namespace Brimvale.Engine;

/// <summary>
/// Runs the engine one frame at a time, with no window: the desktop host calls it from its game
/// loop, tests call it directly. A frame is, in order: time and input, posted main-thread work,
/// Start, the event system's input events, Update, update hooks, routines, LateUpdate,
/// late-update hooks, the immediate-mode GUI pass, canvas layout (all in <see cref="RunUpdate"/>), then routines waiting for the
/// end of the frame, destroys and a pending scene load or quit (<see cref="RunEndOfFrame"/>). The
/// host draws between the two.
/// </summary>
public static class FrameLoop
{
    private static Action[] s_updateHooks = Array.Empty<Action>();
    private static Action[] s_lateUpdateHooks = Array.Empty<Action>();
    private static MainThreadSynchronizationContext s_context = Install();
    private static bool s_quitRequested;
    private static bool s_inFrame;

    /// <summary>Raised at the start of <see cref="Reset"/>, so that libraries with static state of their own can drop it. Never cleared.</summary>
    public static event Action? Resetting;

    /// <summary>The main thread's synchronization context (installed on the thread that last called <see cref="Reset"/>).</summary>
    public static MainThreadSynchronizationContext synchronizationContext => s_context;

    public static bool isMainThread => s_context.isMainThread;

    /// <summary>True once the application has quit: the host should close.</summary>
    public static bool hasQuit { get; private set; }

    /// <summary>True between the start of <see cref="RunUpdate"/> and the end of <see cref="RunEndOfFrame"/>.</summary>
    public static bool inFrame => s_inFrame;

    /// <summary>Runs one whole frame that advanced by <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void RunFrame(float realDeltaSeconds)
    {
        RunUpdate(realDeltaSeconds);
        RunEndOfFrame();
    }

    /// <summary>Runs the frames, each advancing by the same real time.</summary>
    public static void RunFrames(int count, float realDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame(realDeltaSeconds);
        }
    }

    public static void RunUpdate(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "A frame's real delta is a finite number of seconds, at least 0.");
        }
        if (hasQuit)
        {
            return;
        }
        s_inFrame = true;
        Application.isPlaying = true;
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame(realDeltaSeconds);
        s_context.Drain();
        Lifecycle.RunStart();
        EventSystems.EventSystem.ProcessCurrent();
        Lifecycle.RunUpdate();
        RunHooks(s_updateHooks);
        CoroutineScheduler.Run(endOfFrame: false);
        Lifecycle.RunLateUpdate();
        RunHooks(s_lateUpdateHooks);
        GUI.RunPass();
        Canvas.UpdateCanvases();
    }

    public static void RunEndOfFrame()
    {
        if (hasQuit)
        {
            return;
        }
        CoroutineScheduler.Run(endOfFrame: true);
        Lifecycle.ProcessDestroys();
        SceneManagement.SceneManager.RunPendingLoad();
        s_inFrame = false;
        if (s_quitRequested)
        {
            Shutdown();
        }
    }

    /// <summary>
    /// Makes the calling thread the main thread: a new synchronization context is installed on it.
    /// The host calls this once at start-up, before anything is posted; otherwise the first thread
    /// that uses the frame loop becomes the main thread.
    /// </summary>
    public static void BindMainThread() => s_context = Install();

    /// <summary>Adds a callback run every frame after Update and before routines (tweens hook in here).</summary>
    public static void AddUpdateHook(Action hook) => s_updateHooks = [.. s_updateHooks, hook ?? throw new ArgumentNullException(nameof(hook))];

    public static void RemoveUpdateHook(Action hook) => s_updateHooks = s_updateHooks.Where(h => h != hook).ToArray();

    /// <summary>Adds a callback run every frame after LateUpdate.</summary>
    public static void AddLateUpdateHook(Action hook) => s_lateUpdateHooks = [.. s_lateUpdateHooks, hook ?? throw new ArgumentNullException(nameof(hook))];

    public static void RemoveLateUpdateHook(Action hook) => s_lateUpdateHooks = s_lateUpdateHooks.Where(h => h != hook).ToArray();

    /// <summary>Tells every behaviour the application was paused (sent to the background) or resumed.</summary>
    public static void SetApplicationPause(bool paused)
    {
        Application.isPaused = paused;
        Lifecycle.Broadcast(b => b.CallOnApplicationPause(paused));
        if (paused)
        {
            SavePreferences();
        }
    }

    internal static void RequestQuit() => s_quitRequested = true;

    /// <summary>
    /// Ends the application now: OnApplicationQuit on every behaviour, the quitting event, then every
    /// object is destroyed with its OnDisable and OnDestroy. The host calls this when its window closes.
    /// </summary>
    public static void Shutdown()
    {
        if (hasQuit)
        {
            return;
        }
        s_quitRequested = false;
        Lifecycle.Broadcast(static b => b.CallOnApplicationQuit());
        Application.RaiseQuitting();
        SavePreferences();
        foreach (GameObject root in SceneManagement.SceneManager.AllRootObjects().ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
        hasQuit = true;
        s_inFrame = false;
        Application.isPlaying = false;
    }

    /// <summary>
    /// Clears every static engine state: objects (dropped without callbacks), lists, routines,
    /// hooks, time, input, screen, application facts, preferences cache, resources cache and the
    /// log filter; installs a new main-thread context on the calling thread. For tests.
    /// </summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        SceneManagement.SceneManager.Reset();
        Lifecycle.Reset();
        CoroutineScheduler.Reset();
        s_updateHooks = Array.Empty<Action>();
        s_lateUpdateHooks = Array.Empty<Action>();
        s_quitRequested = false;
        s_inFrame = false;
        hasQuit = false;
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        Debug.Reset();
        PlayerPrefs.Reset();
        Canvas.ResetAll();
        GUI.Reset();
        EventSystems.EventSystem.ResetAll();
        EventSystems.BaseRaycaster.ResetAll();
        EventSystems.ExecuteEvents.Reset();
        UI.Graphic.ResetDefaults();
        UI.Text.ResetLabelDefaults();
        Graphics.Reset();
        Shader.ResetRegistry();
        SortingLayer.Reset();
        LayerMask.Reset();
        Resources.Reset();
        Analytics.Analytics.Reset();
        Analytics.PerformanceReporting.Reset();
        s_context = Install();
    }

    private static void SavePreferences()
    {
        if (Application.persistentDataPathOrNull is null)
        {
            return;
        }
        try
        {
            PlayerPrefs.Save();
        }
        catch (IOException e)
        {
            Debug.LogException(e);
        }
    }

    private static MainThreadSynchronizationContext Install()
    {
        var context = new MainThreadSynchronizationContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(context);
        return context;
    }

    private static void RunHooks(Action[] hooks)
    {
        foreach (Action hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
