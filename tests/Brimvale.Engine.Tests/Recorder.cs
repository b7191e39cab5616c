/*
 * Records lifecycle callbacks so that tests can compare their order with an expected list.
 * Instances append to one static list, which keeps the order across objects, and a test reads and
 * empties it with Take. The onAwake and onUpdate hooks let a test run its own code inside a
 * callback.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>A behaviour that writes each callback it gets, as "name.Callback", into a shared list.</summary>
public class Recorder : MonoBehaviour
{
    public static List<string> calls { get; } = new();

    public Action<Recorder>? onAwake;
    public Action<Recorder>? onUpdate;

    protected override void Awake()
    {
        // Logged before the hook runs, so whatever the hook sets off appears after this entry.
        calls.Add($"{name}.Awake");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => calls.Add($"{name}.OnEnable");

    protected override void Start() => calls.Add($"{name}.Start");

    protected override void Update()
    {
        calls.Add($"{name}.Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => calls.Add($"{name}.LateUpdate");

    protected override void OnDisable() => calls.Add($"{name}.OnDisable");

    protected override void OnDestroy() => calls.Add($"{name}.OnDestroy");

    protected override void OnApplicationPause(bool pauseStatus) => calls.Add($"{name}.OnApplicationPause({pauseStatus})");

    protected override void OnApplicationQuit() => calls.Add($"{name}.OnApplicationQuit");

    /// <summary>The calls since the last take, clearing them.</summary>
    public static string[] Take()
    {
        // Copied first, because clearing the shared list would empty the result too.
        string[] result = calls.ToArray();
        calls.Clear();
        return result;
    }
}
