using System.Diagnostics.Tracing;
using System.Text;

/// <summary>
/// A start-up hook (DOTNET_STARTUP_HOOKS) that lists the methods the JIT compiles in the process it
/// is loaded into, to find what ReadyToRun did not cover. It writes "JIT count" lines and, at exit,
/// every method compiled, one per line, to the file named by BRIMVALE_JIT_LIST.
/// </summary>
internal static class StartupHook
{
    private static JitListener? s_listener;

    public static void Initialize()
    {
        string? path = Environment.GetEnvironmentVariable("BRIMVALE_JIT_LIST");
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        s_listener = new JitListener();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s_listener.Write(path);
    }

    private sealed class JitListener : EventListener
    {
        // The runtime's JIT keyword; verbose level carries the method names.
        private const EventKeywords JIT_KEYWORD = (EventKeywords)0x10;

        private readonly List<string> m_methods = [];
        private readonly DateTime m_start = DateTime.UtcNow;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, JIT_KEYWORD);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null)
            {
                return;
            }
            string ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")]?.ToString() ?? "";
            string name = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
            lock (m_methods)
            {
                m_methods.Add($"{(DateTime.UtcNow - m_start).TotalMilliseconds:F0}\t{ns}::{name}");
            }
        }

        public void Write(string path)
        {
            lock (m_methods)
            {
                GCMemoryInfo gc = GC.GetGCMemoryInfo();
                m_methods.Insert(0, $"# at exit: GC heap {gc.HeapSizeBytes >> 20} MiB, committed {gc.TotalCommittedBytes >> 20} MiB, peak working set {Environment.WorkingSet >> 20} MiB");
                File.WriteAllLines(path, m_methods, Encoding.UTF8);
            }
        }
    }
}
