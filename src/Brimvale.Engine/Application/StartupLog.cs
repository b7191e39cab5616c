using System.Diagnostics;

namespace Brimvale.Engine;

/// <summary>
/// Start-up milestones in the log ("[Startup] first frame drawn at frame 1, 180 ms after the process
/// started, 400 methods compiled at run time"), so that operators and the benchmarks see how long
/// the way to the first screen takes and how much of it the JIT had to compile.
/// </summary>
public static class StartupLog
{
    public const string PREFIX = "[Startup] ";
    public const string FIRST_FRAME = PREFIX + "first frame drawn";
    public const string FIRST_UPDATE = PREFIX + "first script Update";

    /// <summary>Logs the milestone with the milliseconds since the process started.</summary>
    public static void Milestone(string milestone)
    {
        double elapsed = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Debug.Log($"{milestone} at frame {Time.frameCount}, {elapsed:F0} ms after the process started, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time");
    }
}
