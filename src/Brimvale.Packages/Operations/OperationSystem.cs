namespace Brimvale.Packages;

/// <summary>The running operations, polled once a frame on the main thread.</summary>
internal static class OperationSystem
{
    private static readonly List<AsyncOperationBase> s_running = [];
    private static readonly List<AsyncOperationBase> s_polling = [];

    public static void Add(AsyncOperationBase operation) => s_running.Add(operation);

    public static void Update()
    {
        // Callbacks may start new operations; poll a copy so they join the next frame.
        s_polling.AddRange(s_running);
        foreach (AsyncOperationBase operation in s_polling)
        {
            operation.Poll();
        }
        s_polling.Clear();
        s_running.RemoveAll(operation => operation.Status is OperationStatus.Succeed or OperationStatus.Failed);
    }

    public static void Clear() => s_running.Clear();
}
