namespace Brimvale.Engine;

/// <summary>Resumes the running routines once a frame after Update, and those waiting for the end of the frame after LateUpdate.</summary>
internal static class CoroutineScheduler
{
    private static readonly List<Coroutine> s_running = new();

    internal static bool inEndOfFrame { get; private set; }

    public static void Add(Coroutine c) => s_running.Add(c);

    public static void Run(bool endOfFrame)
    {
        inEndOfFrame = endOfFrame;
        try
        {
            int n = s_running.Count;
            for (int i = 0; i < n; i++)
            {
                Coroutine c = s_running[i];
                if (c.IsReady(endOfFrame))
                {
                    c.Step();
                }
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
        s_running.RemoveAll(static c => c.IsDone);
    }

    public static void Reset() => s_running.Clear();
}
